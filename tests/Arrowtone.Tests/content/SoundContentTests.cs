/*
 * Measures the sound files of the stage's shipped songs and holds them to limits on onset, peak,
 * length and loudness. Templates builds the stage scene, goes through each SongCatalogue in it and
 * yields one entry per sound template, with its clip decoded by Read. It is lazy, so a test that
 * enumerates it reads the files as it goes. Clip derives its levels from the decoded samples on
 * each access.
 */
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;
using Arrowtone.Stage;

namespace Arrowtone.Tests.Content;

/// <summary>The shipped sounds as a player hears them: each starts at once, never clips, ends
/// before its copy is removed, and the sounds of one song are equally loud.</summary>
public class SoundContentTests
{
    private sealed record Clip(string Path, float[] Samples, int Rate)
    {
        public double Seconds => (double)Samples.Length / Rate;
        /// <summary>
        /// Full scale is 0 dB: a largest magnitude of 0.5 gives about -6.02.
        /// </summary>
        public double PeakDb => 20 * Math.Log10(Samples.Max(Math.Abs));

        /// <summary>RMS level over the part of the sound that is not near silence.</summary>
        public double LoudnessDb
        {
            get
            {
                // 0.003 is about -50 dBFS. Without the cut, a long quiet tail would pull the
                // average down and make a clip seem softer than it sounds.
                var loud = Samples.Where(s => Math.Abs(s) > 0.003).ToArray();
                // The mean of squares is a power, hence 10 and not 20: samples all at 0.5 average
                // 0.25, about -6.02 dB.
                return 10 * Math.Log10(loud.Average(s => (double)s * s));
            }
        }
    }

    /// <summary>Every sound template of the stage's shipped songs (the player's own song has the
    /// player's sounds): its clip and the delay after which a copy goes.</summary>
    private static IEnumerable<(int Song, Clip Clip, double RemovedAfter)> Templates()
    {
        var scene = TestContent.Library.BuildScene(TestContent.StageScene);
        foreach (var catalogue in scene.Objects().SelectMany(o => o.GetComponents<SongCatalogue>()))
            for (int song = 0; song < catalogue.Count; song++)
                if (!catalogue.Song(song)!.Own)
                foreach (var template in new[] { Actions.Left, Actions.Down, Actions.Up, Actions.Right }.Select(a => catalogue.Song(song)!.TemplateOf(a, null))
                    .Append(catalogue.Song(song)!.YA).Append(catalogue.Song(song)!.QQ).Select(t => t!))
                {
                    var clip = template.GetComponent<SoundPlayer>()!.Clip!;
                    // Des decides the delay; a template without one is timed by Dess.Delay.
                    double delay = template.GetComponent<Des>() != null ? Des.Delay : Dess.Delay;
                    yield return (song, Read(clip.Path), delay);
                }
    }

    [Fact]
    public void EverySound_StartsAtItsFirstSample_PeaksAtMostMinusOneDb_AndEndsBeforeItsCopyGoes()
    {
        var templates = Templates().ToArray();
        // With no templates the loop below would pass without checking a sound.
        Assert.NotEmpty(templates);
        foreach (var (_, clip, removedAfter) in templates)
        {
            // Whole samples only: a rate of 44100 gives 44.
            int firstMillisecond = clip.Rate / 1000;
            double opening = clip.Samples.Take(firstMillisecond).Max(Math.Abs);
            Assert.True(opening > 0.01, $"{clip.Path} starts with silence");
            Assert.True(clip.PeakDb <= -1.0, $"{clip.Path} peaks at {clip.PeakDb:F2} dBFS");
            Assert.True(clip.Seconds < removedAfter, $"{clip.Path} lasts {clip.Seconds:F2} s but its copy goes after {removedAfter} s");
        }
    }

    [Fact]
    public void TheSoundsOfOneSong_AreWithin3DbOfEachOther()
    {
        foreach (var song in Templates().GroupBy(t => t.Song))
        {
            // Templates sharing a file would not alter the spread; dropping repeats keeps the
            // failure message to one entry per file.
            var levels = song.Select(t => (t.Clip.Path, t.Clip.LoudnessDb)).DistinctBy(t => t.Path).ToArray();
            double spread = levels.Max(l => l.LoudnessDb) - levels.Min(l => l.LoudnessDb);
            Assert.True(spread <= 3.0, $"song {song.Key}: loudness spread {spread:F2} dB ({string.Join(", ", levels.Select(l => $"{l.Path} {l.LoudnessDb:F1}"))})");
        }
    }

    /// <summary>Reads a 16-bit PCM WAV file (mono, or the first channel) as samples from -1 to 1.</summary>
    private static Clip Read(string path)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestContent.Library.Root, path));
        Assert.True(bytes.Length > 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{path} is not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        // Chunks begin after the 12-byte RIFF header, and each needs 8 bytes for its id and size.
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                // Offsets count from the chunk's id: 8 bytes of header, then a 2-byte format tag
                // before the channel count.
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            else if (id == "data")
            {
                // Bits is still 0 if no format chunk came first, so this fails before the division
                // by channels.
                Assert.Equal(16, bits);
                // A frame is one 16-bit sample per channel: 4000 bytes of stereo are 1000 frames.
                int frames = size / (2 * channels);
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                    samples[i] = BitConverter.ToInt16(bytes, at + 8 + i * 2 * channels) / 32768f;
                return new Clip(path, samples, rate);
            }
            // RIFF pads chunks to an even length: a size of 5 advances 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
