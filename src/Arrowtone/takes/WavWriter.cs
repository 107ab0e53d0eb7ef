using System.Buffers.Binary;

namespace Arrowtone.Takes;

/// <summary>Writes a 16-bit stereo WAV file as its samples come, block by block; the header's
/// lengths are filled in when it is closed.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly int _rate;
    private readonly byte[] _buffer = new byte[8192 * 4];
    private long _frames;

    public WavWriter(Stream stream, int rate)
    {
        _stream = stream;
        _rate = rate;
        _stream.Write(new byte[44]);
    }

    public long Frames => _frames;

    /// <summary>Appends interleaved stereo samples, each clamped to -1..1 and rounded to 16 bits.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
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

    public void Dispose()
    {
        long data = _frames * 4;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), _rate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), _rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)data);
        _stream.Position = 0;
        _stream.Write(header);
        _stream.Flush();
    }
}
