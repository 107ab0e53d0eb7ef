using System.Buffers.Binary;

namespace Arrowtone.Takes;

/// <summary>How a <see cref="WavWriter"/> stores a sample: 16-bit PCM (the mix), or 32-bit IEEE
/// float (a stem, which alone may be louder than 16 bits hold while the mix is not).</summary>
public enum WavEncoding
{
    Pcm16,
    Float32,
}

/// <summary>Writes a stereo WAV file as its samples come, block by block, to any stream, a pipe
/// too: the length is known before the first sample, so the header goes first and is never
/// written again. A file whose data passes what a RIFF header can count (4 GiB) is written as
/// RF64 (EBU Tech 3306), whose <c>ds64</c> chunk holds the 64-bit sizes.
/// <para>16-bit samples are clamped to -1..1 and scaled by 32767. Float samples are not clamped
/// and are written on the same scale as the 16-bit ones as a music program reads those (a
/// 16-bit sample over 32768): a float file and a 16-bit file of the same samples read back the
/// same, to the 16-bit file's rounding. A float file is the plain format (tag 3, the IEEE float
/// format, with the <c>fact</c> chunk it asks for), which music programs import.</para></summary>
public sealed class WavWriter : IDisposable
{
    /// <summary>The header of a plain 16-bit WAV file; an RF64 one adds the 36 bytes of its ds64 chunk.</summary>
    public const int HeaderBytes = 44;
    public const int Rf64HeaderBytes = HeaderBytes + Ds64Bytes;
    /// <summary>The header of a float file: a format chunk two bytes longer (its extra size, 0) and a fact chunk.</summary>
    public const int FloatHeaderBytes = HeaderBytes + 2 + 12;
    private const int Ds64Bytes = 36;
    private const short FormatPcm = 1;
    private const short FormatFloat = 3;
    private const float FloatScale = 32767f / 32768f;

    private readonly Stream _stream;
    private readonly WavEncoding _encoding;
    private readonly byte[] _buffer = new byte[8192 * 4];
    private readonly long _announced;
    private long _frames;

    /// <summary>Starts a file of exactly <paramref name="frames"/> frames at <paramref name="rate"/>.</summary>
    public WavWriter(Stream stream, int rate, long frames, WavEncoding encoding = WavEncoding.Pcm16)
    {
        _stream = stream;
        _encoding = encoding;
        _announced = frames;
        _stream.Write(Header(rate, frames, encoding));
    }

    public long Frames => _frames;

    private static int BytesPerSample(WavEncoding encoding) => encoding == WavEncoding.Float32 ? 4 : 2;

    /// <summary>True when a file of <paramref name="frames"/> frames needs RF64.</summary>
    public static bool NeedsRf64(long frames, WavEncoding encoding = WavEncoding.Pcm16) =>
        (encoding == WavEncoding.Float32 ? FloatHeaderBytes : HeaderBytes) - 8 + frames * 2 * BytesPerSample(encoding) > uint.MaxValue;

    /// <summary>The header of a file of <paramref name="frames"/> stereo frames.</summary>
    public static byte[] Header(int rate, long frames, WavEncoding encoding = WavEncoding.Pcm16)
    {
        bool floating = encoding == WavEncoding.Float32;
        int bytesPerFrame = 2 * BytesPerSample(encoding);
        long data = frames * bytesPerFrame;
        bool rf64 = NeedsRf64(frames, encoding);
        var header = new byte[(floating ? FloatHeaderBytes : HeaderBytes) + (rf64 ? Ds64Bytes : 0)];
        var h = header.AsSpan();
        int at = 12;
        if (rf64)
        {
            "RF64"u8.CopyTo(h);
            BinaryPrimitives.WriteUInt32LittleEndian(h[4..], uint.MaxValue);
            "WAVEds64"u8.CopyTo(h[8..]);
            BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 28);
            BinaryPrimitives.WriteUInt64LittleEndian(h[20..], (ulong)(header.Length - 8 + data));
            BinaryPrimitives.WriteUInt64LittleEndian(h[28..], (ulong)data);
            BinaryPrimitives.WriteUInt64LittleEndian(h[36..], (ulong)frames);
            BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0);
            at = 12 + Ds64Bytes;
        }
        else
        {
            "RIFF"u8.CopyTo(h);
            BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(header.Length - 8 + data));
            "WAVE"u8.CopyTo(h[8..]);
        }
        int fmtBytes = floating ? 18 : 16;
        "fmt "u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[(at + 4)..], fmtBytes);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 8)..], floating ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 10)..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[(at + 12)..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[(at + 16)..], rate * bytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 20)..], (short)bytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 22)..], (short)(8 * BytesPerSample(encoding)));
        // A float format's extra size (none) is the header's zero bytes at (at + 24).
        at += 8 + fmtBytes;
        if (floating)
        {
            // The frame count a file of any format but PCM carries; in RF64 the ds64 chunk's count holds it.
            "fact"u8.CopyTo(h[at..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[(at + 4)..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 8)..], rf64 ? uint.MaxValue : (uint)frames);
            at += 12;
        }
        "data"u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], rf64 ? uint.MaxValue : (uint)data);
        return header;
    }

    /// <summary>Appends interleaved stereo samples.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_frames + stereo.Length / 2 > _announced)
            throw new InvalidOperationException($"more frames than the {_announced} the header announced");
        int width = BytesPerSample(_encoding);
        while (stereo.Length > 0)
        {
            int n = Math.Min(stereo.Length, _buffer.Length / width) & ~1;
            if (_encoding == WavEncoding.Float32)
                for (int i = 0; i < n; i++)
                    BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(i * 4), stereo[i] * FloatScale);
            else
                for (int i = 0; i < n; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), ToPcm(stereo[i]));
            _stream.Write(_buffer, 0, n * width);
            _frames += n / 2;
            stereo = stereo[n..];
        }
    }

    public static short ToPcm(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    public void Dispose() => _stream.Flush();
}
