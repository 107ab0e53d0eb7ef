using System.Buffers.Binary;
using System.Diagnostics;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Audio;

/// <summary>A player's own sound: a file of theirs read as the mixer plays sounds, whatever its
/// format, and made into a button's sound: trimmed to its start, faded, as loud as the shipped
/// songs' sounds, never clipped.</summary>
public class SoundImportTests
{
    private const int Rate = 48_000;

    /// <summary>0.2 s of silence, then a 440 Hz tone at half scale for 0.5 s, at <paramref name="rate"/>.</summary>
    private static float[] Tone(int rate, int channels, double lead = 0.2, double seconds = 0.5)
    {
        int silent = (int)(lead * rate), frames = silent + (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (int f = silent; f < frames; f++)
            for (int c = 0; c < channels; c++)
                samples[f * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (f - silent) / rate) * (c == 1 ? -1 : 1);
        return samples;
    }

    /// <summary>A WAV file of <paramref name="samples"/>: PCM of 8 to 32 bits, or float (bits 0).</summary>
    private static byte[] Wav(float[] samples, int channels, int rate, int bits, bool extensible = false)
    {
        bool isFloat = bits == 0;
        int bytesPer = isFloat ? 4 : bits / 8;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int fmtLength = extensible ? 40 : 16;
        w.Write("RIFF"u8);
        w.Write(4 + 8 + fmtLength + 8 + samples.Length * bytesPer);
        w.Write("WAVEfmt "u8);
        w.Write(fmtLength);
        w.Write((short)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)(bytesPer * 8));
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)(bytesPer * 8));
            w.Write(0);
            w.Write((short)(isFloat ? 3 : 1));
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(samples.Length * bytesPer);
        foreach (float s in samples)
        {
            double v = Math.Clamp(s, -1, 1 - 1e-9);
            switch (isFloat ? 0 : bits)
            {
                case 0: w.Write(s); break;
                case 8: w.Write((byte)(128 + (int)Math.Floor(v * 128))); break;
                case 16: w.Write((short)Math.Floor(v * 32768)); break;
                case 24: int x = (int)Math.Floor(v * 8388608); w.Write((byte)x); w.Write((byte)(x >> 8)); w.Write((byte)(x >> 16)); break;
                default: w.Write((int)Math.Floor(v * 2147483648)); break;
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Every kind of file a player may bring: each WAV form, the compressed formats (made
    /// by ffmpeg where it is installed), a file cut short, one of two hours, and one that is no
    /// sound. A sound is read as the tone it holds, at the mixer's rate, at most the seconds
    /// asked; the others are named in a few words.</summary>
    [SkippableTheory]
    [InlineData("wav 8-bit mono 22050", null)]
    [InlineData("wav 16-bit stereo 44100", null)]
    [InlineData("wav 24-bit mono 96000", null)]
    [InlineData("wav 32-bit stereo 48000", null)]
    [InlineData("wav float stereo 88200", null)]
    [InlineData("wav 24-bit extensible 6ch 48000", null)]
    [InlineData("flac 16-bit stereo 44100", null)]
    [InlineData("flac 24-bit mono 96000", null)]
    [InlineData("ogg stereo 44100", null)]
    [InlineData("mp3 stereo 44100", null)]
    [InlineData("mp3 with a tag", null)]
    [InlineData("wav cut short", null)]
    [InlineData("wav of two hours", null)]
    [InlineData("ogg cut short", "")]
    [InlineData("text", "is no sound the game reads (WAV, FLAC, Ogg or MP3)")]
    [InlineData("empty", "is no sound the game reads (WAV, FLAC, Ogg or MP3)")]
    [InlineData("wav with no data", "holds no sound")]
    [InlineData("wav of 12-bit samples", "holds PCM samples of 12 bits, which the game does not read")]
    public void AFileOfThePlayers_IsReadAsItsSound_OrNamedInAFewWords(string kind, string? why)
    {
        using var folder = new TempFolder();
        string path = folder.File("sound");
        string[] words = kind.Split(' ');
        int rate = int.TryParse(words[^1], out int r) ? r : 44_100;
        int channels = kind.Contains("mono") ? 1 : kind.Contains("6ch") ? 6 : 2;
        var tone = Tone(rate, channels);
        switch (words[0])
        {
            case "wav" when kind == "wav cut short":
                File.WriteAllBytes(path, Wav(tone, 2, rate, 16)[..^(tone.Length / 2)]);
                break;
            case "wav" when kind == "wav of two hours":
            {
                // Two hours of 16-bit stereo at 48 kHz, the tone at its start and zeros (a sparse file) after.
                long frames = 2L * 3600 * Rate;
                var head = Wav(Tone(Rate, 2), 2, Rate, 16);
                BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)(36 + frames * 4));
                BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(40), (uint)(frames * 4));
                using var file = File.Create(path);
                file.Write(head);
                file.SetLength(44 + frames * 4);
                break;
            }
            case "wav" when kind == "wav with no data":
                File.WriteAllBytes(path, Wav(tone, 2, rate, 16)[..36]);
                break;
            case "wav" when kind == "wav of 12-bit samples":
                var twelve = Wav(tone, 2, rate, 16);
                BinaryPrimitives.WriteInt16LittleEndian(twelve.AsSpan(34), 12);
                File.WriteAllBytes(path, twelve);
                break;
            case "wav":
                int bits = words[1] == "float" ? 0 : int.Parse(words[1].Split('-')[0]);
                File.WriteAllBytes(path, Wav(tone, channels, rate, bits, extensible: kind.Contains("extensible")));
                break;
            case "flac" or "ogg" or "mp3":
                Skip.IfNot(Arrowtone.Tests.Window.GameProcess.HasProgram("ffmpeg"), "ffmpeg is not installed to make the compressed files (apt-get install ffmpeg)");
                string source = folder.File("source.wav");
                File.WriteAllBytes(source, Wav(tone, channels, rate, kind.Contains("24-bit") ? 24 : 16));
                string[] codec = words[0] switch
                {
                    "flac" => ["-c:a", "flac", "-compression_level", "8", "-f", "flac"],
                    "ogg" => ["-c:a", "libvorbis", "-q:a", "6", "-f", "ogg"],
                    _ => ["-c:a", "libmp3lame", "-b:a", "192k", "-id3v2_version", kind.Contains("tag") ? "3" : "0", "-write_xing", "0", "-f", "mp3"],
                };
                Ffmpeg(["-v", "error", "-i", source, .. kind.Contains("tag") ? new[] { "-metadata", "title=My beatbox" } : [], .. codec, "-y", path]);
                if (kind.Contains("cut short"))
                    File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]);
                break;
            case "text":
                File.WriteAllText(path, "not a sound at all, just words\n");
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }

        float[]? read = null;
        string? said = null;
        try
        {
            read = SoundFile.Read(path, 4);
        }
        catch (SoundFileException e)
        {
            said = e.Message;
        }

        if (why == "")
        {
            // A compressed file cut short before its first sound may go either way: named, or read as what it holds.
            Assert.True(said != null || read != null);
            return;
        }
        Assert.Equal(why, said);
        if (why != null)
            return;
        // Of two hours, the four seconds asked for; else the whole 0.7 s, which the compressed
        // formats pad by a few milliseconds (a decoder's delay), and a file cut short less.
        int expected = (int)(0.7 * Rate);
        if (kind == "wav of two hours")
            Assert.Equal(4 * Rate, read!.Length / 2);
        else
            Assert.InRange(read!.Length / 2, expected - Rate / 50 - (kind.Contains("cut") ? Rate / 4 : 0), expected + Rate / 10);
        // The tone where it was: silence for its first 0.19 s, then about half scale, the right side
        // as the file had it (a mono file's on both sides).
        var lead = read.AsSpan(0, (int)(0.19 * Rate) * 2 - (words[0] is "mp3" or "ogg" ? Rate / 50 : 0));
        Assert.True(MaxAbs(lead) < 0.02, $"{MaxAbs(lead):0.000} before the tone");
        var body = read.AsSpan((int)(0.3 * Rate) * 2, Rate / 5 * 2);
        Assert.InRange(MaxAbs(body), 0.45, 0.56);
        if (channels > 1)
            Assert.True(body[0] * body[1] <= 0.0001, "the sides are not the file's first two channels");
    }

    /// <summary>A sound recorded in a little noise, with room before it: it starts within 5 ms of
    /// its first sound, lasts at most 4 s, begins and ends in silence, and is as loud as the
    /// shipped songs' buttons (within 1 dB, measured as the sound bank's checker measures them)
    /// with no sample past -1 dBFS, quiet or loud, smooth or full of peaks. Silence gives nothing.</summary>
    [Theory]
    [InlineData("a quiet hum", 0.02f, false, 0.3, 0.5)]
    [InlineData("a loud hum", 0.9f, false, 0.3, 0.5)]
    [InlineData("a beatbox of clicks", 0.5f, true, 1.0, 0.5)]
    [InlineData("a long note", 0.3f, false, 9.0, 0.5)]
    [InlineData("a steady note held from the first sample", 0.3f, false, 4.0, 0)]
    public void ASound_IsTrimmedFadedAndLevelled_NeverClipped(string what, float level, bool clicks, double seconds, double before)
    {
        var random = new Random(7);
        // Room after the sound too, but for a note held from the first sample to the last.
        int lead = (int)(before * Rate), after = before == 0 ? 0 : Rate / 2, frames = lead + (int)(seconds * Rate) + after;
        var sound = new float[2 * frames];
        for (int f = 0; f < frames; f++)
        {
            float noise = 0.0005f * (float)(random.NextDouble() * 2 - 1);
            float x = 0;
            if (f >= lead && f < frames - after)
            {
                int into = f - lead;
                x = clicks ? (into % (Rate / 8) < 200 ? level * MathF.Exp(-into % (Rate / 8) / 40f) : 0.01f * level)
                           : level * MathF.Sin(2 * MathF.PI * 220 * into / Rate) * (before == 0 ? 1 : 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 3 * into / Rate));
            }
            sound[2 * f] = sound[2 * f + 1] = x + noise;
        }
        double target = ShippedLoudness();

        var shaped = SoundShaper.Shape(sound, target);

        Assert.NotNull(shaped);
        // It begins with its sound: the first sample above the noise within 5 ms of its start.
        float loudest = MaxAbs(shaped!);
        int start = Enumerable.Range(0, shaped!.Length / 2).First(f => Math.Abs(shaped[2 * f]) > 0.05f * loudest);
        Assert.True(start < Rate / 200, $"{what}: the sound began {start * 1000.0 / Rate:0.0} ms into the shaped one");
        Assert.True(shaped!.Length / 2 <= 4 * Rate, $"{what}: {shaped.Length / 2.0 / Rate:0.00} s");
        Assert.True(Math.Abs(shaped[0]) < 0.01 && Math.Abs(shaped[^1]) < 0.001, $"{what}: it begins at {shaped[0]:0.000} and ends at {shaped[^1]:0.0000}");
        Assert.True(MaxAbs(shaped) <= SoundShaper.Peak, $"{what}: a peak of {MaxAbs(shaped):0.000}");
        Assert.InRange(SoundShaper.LoudnessDb(shaped), target - 1, target + 1);

        var silent = new float[2 * Rate];
        for (int i = 0; i < silent.Length; i++)
            silent[i] = 0.0005f * (float)(random.NextDouble() * 2 - 1);
        Assert.Null(SoundShaper.Shape(silent, target));
    }

    /// <summary>The player's sounds are kept by what they hold: recorded again, a sound is a new
    /// file and the old one is still there, sample for sample, for the takes that played it; the
    /// same sound kept twice is one file; and only a name the folder gives leads to a file in it.</summary>
    [Fact]
    public void OwnSounds_AreKeptByWhatTheyHold_SoARecordingAgainLeavesTheOldOne()
    {
        using var folder = new TempFolder();
        var first = Tone(Rate, 2, lead: 0);
        var again = Tone(Rate, 2, lead: 0.01);

        string kept = OwnSounds.Keep(folder.Path, first);
        string other = OwnSounds.Keep(folder.Path, again);
        string twice = OwnSounds.Keep(folder.Path, first);

        Assert.NotEqual(kept, other);
        Assert.Equal(kept, twice);
        Assert.Equal(2, Directory.GetFiles(folder.Path, "*.wav").Length);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        var back = PcmClip.Load(OwnSounds.FileOf(folder.Path, kept)!).Stereo;
        Assert.Equal(first.Length, back.Length);
        Assert.True(first.Zip(back).All(p => Math.Abs(p.First - p.Second) <= 0.5f / 32768), "the kept sound is not the sound, to 16 bits");
        foreach (string name in new[] { "mine/../prefs.json", "mine/0123456789ABCDEF.wav", "sounds/song0_L.wav", "mine/x.wav", "mine/0123456789abcdef.wav/.." })
            Assert.Null(OwnSounds.FileOf(folder.Path, name));
    }

    /// <summary>The loudness of the shipped songs' four arrow sounds, on average, measured as the
    /// checker of the sound bank measures them.</summary>
    internal static double ShippedLoudness() =>
        Directory.GetFiles(Path.Combine(TestContent.Library.Root, "sounds"), "song*.wav")
            .Where(f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), @"^song\d+_[LDUR]\.wav$"))
            .Select(f => SoundShaper.LoudnessDb(PcmClip.Load(f).Stereo)).Average();

    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        float most = 0;
        foreach (float s in samples)
            most = Math.Max(most, Math.Abs(s));
        return most;
    }

    private static void Ffmpeg(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000) && process.ExitCode == 0, errors);
    }
}
