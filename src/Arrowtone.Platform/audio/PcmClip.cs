using System.Buffers.Binary;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// A sound's samples as the mixer plays them: stereo floats at <see cref="Mixer.SampleRate"/>,
/// read from a WAV file (PCM 8, 16, 24 or 32 bits, or 32-bit float; mono or stereo) and
/// brought to the mixer's rate by linear interpolation, as the sound card's path does.
/// </summary>
public sealed class PcmClip
{
    private PcmClip(float[] stereo) => Stereo = stereo;

    /// <summary>A clip of these interleaved stereo samples, at the mixer's rate.</summary>
    internal static PcmClip Of(float[] stereo) => new(stereo);

    /// <summary>Interleaved left and right samples.</summary>
    public float[] Stereo { get; }

    public int Frames => Stereo.Length / 2;

    /// <summary>The WAV format tag of the extensible format, whose kind (PCM or float) is in its sub-format.</summary>
    public const int ExtensibleTag = MediaCheck.ExtensibleTag;

    public static PcmClip Load(string file) => Parse(File.ReadAllBytes(file), file);

    /// <summary>The clip a WAV file's <paramref name="bytes"/> hold; <paramref name="file"/> names it in errors.</summary>
    public static PcmClip Parse(byte[] bytes, string file)
    {
        int at = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (at + 8 <= bytes.Length)
        {
            string type = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (type == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 8));
                // The extensible format (as sox writes above 16 bits) names its kind in the
                // first two bytes of its sub-format.
                if (format == ExtensibleTag && length >= 40 && at + 34 <= bytes.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 32));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 22));
            }
            else if (type == "data")
            {
                if (channels is < 1 or > 2 || rate <= 0)
                    throw new InvalidDataException($"{file}: no format before its data");
                var source = Decode(bytes.AsSpan(at + 8, Math.Min(length, bytes.Length - at - 8)), channels, bits, format == 3);
                return new PcmClip(Resample(source, rate));
            }
            at += 8 + length + (length & 1);
        }
        throw new InvalidDataException($"{file}: no sound data");
    }

    /// <summary>Stereo frames at the file's own rate.</summary>
    private static float[] Decode(ReadOnlySpan<byte> data, int channels, int bits, bool isFloat)
    {
        int frameBytes = bits / 8 * channels;
        return SoundFile.Stereo(SoundFile.Samples(data[..(data.Length / frameBytes * frameBytes)], bits, isFloat), channels);
    }

    internal static float[] Resample(float[] stereo, int rate)
    {
        if (rate == Mixer.SampleRate)
            return stereo;
        int frames = stereo.Length / 2;
        int outFrames = (int)((long)frames * Mixer.SampleRate / rate);
        var result = new float[outFrames * 2];
        double step = (double)rate / Mixer.SampleRate;
        for (int i = 0; i < outFrames; i++)
        {
            double pos = i * step;
            int a = (int)pos;
            int b = Math.Min(a + 1, frames - 1);
            float t = (float)(pos - a);
            for (int c = 0; c < 2; c++)
                result[i * 2 + c] = stereo[a * 2 + c] + (stereo[b * 2 + c] - stereo[a * 2 + c]) * t;
        }
        return result;
    }
}
