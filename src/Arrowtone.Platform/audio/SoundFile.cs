using System.Buffers.Binary;
using System.Text;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// A sound file a player brings, read as the mixer plays sounds: stereo floats at
/// <see cref="Mixer.SampleRate"/>. WAV (PCM 8, 16, 24 or 32 bits, or 32-bit float, in RIFF or
/// RF64, any number of channels), FLAC, Ogg Vorbis and MP3 are read, each known by its first
/// bytes, not its name; a file with more than two channels gives its first two, a mono one the
/// same on both sides. Only the start is read (<paramref name="seconds"/> of it), so a file of
/// hours costs no more than one of seconds. What cannot be read is a <see cref="SoundFileException"/>
/// whose message is one line a player reads.
/// </summary>
public static class SoundFile
{
    public static float[] Read(string path, double seconds)
    {
        long most = (long)Math.Ceiling(seconds * Mixer.SampleRate);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var head = new byte[12];
            int got = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            file.Position = 0;
            var kind = KindOf(head.AsSpan(0, got), file);
            var (samples, channels, rate) = kind switch
            {
                Kind.Wav => ReadWav(file, most),
                Kind.Flac => Flac(file, most),
                Kind.Vorbis => Vorbis(file, most),
                Kind.Mp3 => Mp3(file, most),
                _ => throw new SoundFileException("is no sound the game reads (WAV, FLAC, Ogg or MP3)"),
            };
            if (rate is < 4000 or > 768_000 || channels < 1)
                throw new SoundFileException($"has a sample rate of {rate} Hz, which the game does not play");
            var stereo = PcmClip.Resample(Stereo(samples, channels), rate);
            if (stereo.Length == 0)
                throw new SoundFileException("holds no sound");
            return stereo.Length / 2 > most ? stereo[..(int)(2 * most)] : stereo;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IndexOutOfRangeException
            or NotSupportedException or InvalidOperationException or OverflowException)
        {
            // The libraries' own words for a broken file are not a player's: one line of ours.
            throw new SoundFileException(e is EndOfStreamException ? "is cut short" : $"cannot be read ({First(e.Message)})");
        }
    }

    private enum Kind { Unknown, Wav, Flac, Vorbis, Mp3 }

    private static Kind KindOf(ReadOnlySpan<byte> head, Stream file)
    {
        if (head.Length >= 12 && (head[..4].SequenceEqual("RIFF"u8) || head[..4].SequenceEqual("RF64"u8)) && head[8..12].SequenceEqual("WAVE"u8))
            return Kind.Wav;
        if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8))
            return Kind.Flac;
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
            return Kind.Vorbis;
        if (head.Length >= 3 && head[..3].SequenceEqual("ID3"u8))
            return FirstAfterTag(file) is { } after && after.AsSpan().SequenceEqual("fLaC"u8) ? Kind.Flac : Kind.Mp3;
        // An MPEG audio frame's sync: eleven bits set, then a layer that is not "reserved".
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) != 0)
            return Kind.Mp3;
        return Kind.Unknown;
    }

    /// <summary>The four bytes after an ID3v2 tag at the start of <paramref name="file"/>.</summary>
    private static byte[]? FirstAfterTag(Stream file)
    {
        var tag = new byte[10];
        file.Position = 0;
        if (file.ReadAtLeast(tag, 10, throwOnEndOfStream: false) < 10)
            return null;
        long size = (tag[6] & 0x7F) << 21 | (tag[7] & 0x7F) << 14 | (tag[8] & 0x7F) << 7 | (tag[9] & 0x7F);
        file.Position = 10 + size + ((tag[5] & 0x10) != 0 ? 10 : 0);
        var after = new byte[4];
        int got = file.ReadAtLeast(after, 4, throwOnEndOfStream: false);
        file.Position = 0;
        return got == 4 ? after : null;
    }

    /// <summary>A WAV file's format and the start of its data, read chunk by chunk: the data of a
    /// long file is never read past <paramref name="most"/> frames (at its own rate, a little more
    /// so the mixer's rate still has them all). A file cut short gives what it holds.</summary>
    private static (float[] Samples, int Channels, int Rate) ReadWav(Stream file, long most)
    {
        var reader = new BinaryReader(file, Encoding.ASCII, leaveOpen: true);
        bool rf64 = Encoding.ASCII.GetString(reader.ReadBytes(4)) == "RF64";
        reader.ReadBytes(8);
        int channels = 0, rate = 0, bits = 0, format = 0;
        long bigData = -1;
        while (file.Position + 8 <= file.Length)
        {
            string type = Encoding.ASCII.GetString(reader.ReadBytes(4));
            long length = reader.ReadUInt32();
            long start = file.Position;
            if (type == "ds64" && rf64)
            {
                reader.ReadInt64();
                bigData = reader.ReadInt64();
            }
            else if (type == "fmt ")
            {
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                reader.ReadBytes(6);
                bits = reader.ReadUInt16();
                // The extensible format names its kind in the first two bytes of its sub-format.
                if (format == PcmClip.ExtensibleTag && length >= 40)
                {
                    reader.ReadBytes(8);
                    format = reader.ReadUInt16();
                }
            }
            else if (type == "data")
            {
                if (channels < 1 || rate <= 0)
                    throw new SoundFileException("has no format before its sound");
                bool isFloat = format == 3;
                if (!(format == 1 && bits is 8 or 16 or 24 or 32 || isFloat && bits == 32))
                    throw new SoundFileException($"holds {(isFloat ? "floating-point" : format == 1 ? "PCM" : $"format {format}")} samples of {bits} bits, which the game does not read");
                if (rf64 && length == uint.MaxValue && bigData >= 0)
                    length = bigData;
                int frameBytes = bits / 8 * channels;
                long wanted = (most * rate / Mixer.SampleRate + 2) * frameBytes;
                var data = new byte[(int)Math.Min(Math.Min(length, file.Length - start), wanted) / frameBytes * frameBytes];
                file.ReadExactly(data);
                return (Samples(data, bits, isFloat), channels, rate);
            }
            file.Position = start + length + (length & 1);
        }
        throw new SoundFileException("holds no sound");
    }

    /// <summary>PCM of 8 to 32 bits, or 32-bit float, as floats in [-1, 1), interleaved as they are.</summary>
    internal static float[] Samples(ReadOnlySpan<byte> data, int bits, bool isFloat)
    {
        int bytesPer = bits / 8;
        var samples = new float[data.Length / bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    private static (float[], int, int) Flac(Stream file, long most)
    {
        // A FLAC file is read whole into memory only up to a size that holds far more than the
        // frames wanted at any rate and depth: the decoder stops at the frames it needs.
        const long Cap = 64L << 20;
        var bytes = new byte[(int)Math.Min(file.Length, Cap)];
        file.ReadExactly(bytes);
        var (samples, channels, rate) = FlacDecoder.Decode(bytes, most * 8);
        return (samples, channels, rate);
    }

    private static (float[], int, int) Vorbis(Stream file, long most)
    {
        using var vorbis = new NVorbis.VorbisReader(file, closeOnDispose: false);
        return Drain(vorbis.Channels, vorbis.SampleRate, most, (buffer, count) => vorbis.ReadSamples(buffer, 0, count));
    }

    private static (float[], int, int) Mp3(Stream file, long most)
    {
        using var mp3 = new NLayer.MpegFile(file);
        if (mp3.SampleRate <= 0 || mp3.Channels <= 0)
            throw new SoundFileException("is no sound the game reads (WAV, FLAC, Ogg or MP3)");
        return Drain(mp3.Channels, mp3.SampleRate, most, (buffer, count) => mp3.ReadSamples(buffer, 0, count));
    }

    /// <summary>Interleaved samples from a decoder that hands them over a buffer at a time, up to
    /// the frames that make <paramref name="most"/> at the mixer's rate.</summary>
    private static (float[], int, int) Drain(int channels, int rate, long most, Func<float[], int, int> read)
    {
        long wanted = (most * rate / Mixer.SampleRate + 2) * channels;
        var kept = new List<float>();
        var buffer = new float[4096 * channels];
        while (kept.Count < wanted)
        {
            int got = read(buffer, (int)Math.Min(buffer.Length, wanted - kept.Count) / channels * channels);
            if (got <= 0)
                break;
            kept.AddRange(buffer.AsSpan(0, got));
        }
        return ([.. kept], channels, rate);
    }

    /// <summary>Interleaved frames of any number of channels as stereo: the first two, or the one twice.</summary>
    internal static float[] Stereo(float[] samples, int channels)
    {
        int frames = samples.Length / channels;
        var stereo = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            stereo[2 * f] = samples[f * channels];
            stereo[2 * f + 1] = samples[f * channels + Math.Min(1, channels - 1)];
        }
        return stereo;
    }

    private static string First(string message) => message.Split('\n')[0].Trim().TrimEnd('.');
}

/// <summary>A sound file that cannot be read; the message says why in a few words after the
/// file's name ("song.ogg is cut short").</summary>
public sealed class SoundFileException(string why) : Exception(why);
