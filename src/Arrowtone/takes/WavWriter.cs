using System.Buffers.Binary;

namespace Arrowtone.Takes;

/// <summary>Writes a 16-bit stereo WAV file as its samples come, block by block, to any stream,
/// a pipe too: the length is known before the first sample, so the header goes first and is
/// never written again. A file whose data passes what a RIFF header can count (4 GiB) is written
/// as RF64 (EBU Tech 3306), whose <c>ds64</c> chunk holds the 64-bit sizes.</summary>
public sealed class WavWriter : IDisposable
{
    /// <summary>The header of a plain WAV file; an RF64 one adds the 36 bytes of its ds64 chunk.</summary>
    public const int HeaderBytes = 44;
    public const int Rf64HeaderBytes = HeaderBytes + 36;
    private const int BytesPerFrame = 4;

    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[8192 * 4];
    private readonly long _announced;
    private long _frames;

    /// <summary>Starts a file of exactly <paramref name="frames"/> frames at <paramref name="rate"/>.</summary>
    public WavWriter(Stream stream, int rate, long frames)
    {
        _stream = stream;
        _announced = frames;
        _stream.Write(Header(rate, frames));
    }

    public long Frames => _frames;

    /// <summary>True when a file of <paramref name="frames"/> frames needs RF64.</summary>
    public static bool NeedsRf64(long frames) => HeaderBytes - 8 + frames * BytesPerFrame > uint.MaxValue;

    /// <summary>The header of a file of <paramref name="frames"/> stereo 16-bit frames.</summary>
    public static byte[] Header(int rate, long frames)
    {
        long data = frames * BytesPerFrame;
        bool rf64 = NeedsRf64(frames);
        var header = new byte[rf64 ? Rf64HeaderBytes : HeaderBytes];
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
            at = 48;
        }
        else
        {
            "RIFF"u8.CopyTo(h);
            BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(header.Length - 8 + data));
            "WAVE"u8.CopyTo(h[8..]);
        }
        "fmt "u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[(at + 4)..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 8)..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 10)..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[(at + 12)..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[(at + 16)..], rate * BytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 20)..], BytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(h[(at + 22)..], 16);
        "data"u8.CopyTo(h[(at + 24)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 28)..], rf64 ? uint.MaxValue : (uint)data);
        return header;
    }

    /// <summary>Appends interleaved stereo samples, each clamped to -1..1 and rounded to 16 bits.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_frames + stereo.Length / 2 > _announced)
            throw new InvalidOperationException($"more frames than the {_announced} the header announced");
        while (stereo.Length > 0)
        {
            int n = Math.Min(stereo.Length, _buffer.Length / 2) & ~1;
            for (int i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), ToPcm(stereo[i]));
            _stream.Write(_buffer, 0, n * 2);
            _frames += n / 2;
            stereo = stereo[n..];
        }
    }

    public static short ToPcm(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    public void Dispose() => _stream.Flush();
}
