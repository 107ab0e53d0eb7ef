using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Rhythm;

namespace Arrowtone.Tests.Window;

/// <summary>The player's tempo in the real window, heard at the sink.</summary>
public class TempoWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>With the groove playing, the period key pressed eight times (real keys) takes the
    /// song to 140 BPM on the bar line after: from there the sink hears the groove's bar, stretched
    /// into 140 BPM, on every bar line of the new tempo, to the sample.</summary>
    [SkippableFact]
    public void ThePeriodKey_SpeedsTheGrooveUp_OnItsNextBarLine_WholeNewBarsApart_AtTheSink()
    {
        using var recorder = SinkRecorder.StartAtGameRate();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"Beat": 1}""");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--settings", folder.File("settings.json"), "--ads", "nofill");
        // The groove is set on at once, before the window is up.
        long firstBar = game.Events.First(e => e.GetProperty("event").GetString() == "beat.start").GetProperty("at").GetInt64();
        recorder.WaitForSeconds(1, after: recorder.WaitForSound(300));
        game.Send("key --window %@ period period period period period period period period");
        long change = game.WaitFor("beat.tempo", e => e.GetProperty("bpm").GetInt32() == 140).GetProperty("at").GetInt64();
        recorder.WaitForSeconds(14);
        var run = game.Close();
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);

        var tempo = TestContent.TempoOf(0);
        string bar = tempo.Bars![0]!.Path;
        var made = StretchedClip.Make(PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, bar)), tempo.Native, new Feel(140));
        var fastWhole = made.Stereo.Where((_, i) => i % 2 == 0).Select(s => s * tempo.Volume).ToArray();
        var fast = fastWhole[..4096];
        var own = BeatWindowTests.Mono(bar, tempo.Volume, 4096);

        // The sink's frame of the first bar line (the recording began before it), then of the
        // last bar line of the old tempo, found near where the first puts it: a break at the
        // start (a busy machine) drops frames at the sink and moves every line after it alike.
        int onset = Array.FindIndex(heard, s => Math.Abs(s) > 0.01f);
        Assert.True(onset >= 0, "the groove was not heard");
        long first = BeatWindowTests.BestLag(heard, own, onset - 480, onset + 480);
        long oldBar = tempo.Grid(firstBar, 0).BarFrames;
        long guess = first + (change - oldBar - firstBar);
        long last = BeatWindowTests.BestLag(heard, own, guess - 2400, guess + 2400);
        var gaps = BeatWindowTests.Gaps(heard);
        var breaks = BeatWindowTests.Breaks(run).ToList();
        BeatWindowTests.MarkBreaks(gaps, breaks.Select(frame => first + (frame - firstBar)));
        long newBar = 16 * Feel.SixteenthOf(140);
        // Each bar of the new tempo found near where the one before puts it (the old tempo's last
        // bar, then a bar of the new tempo on): its distance from there, counted where no break
        // lies between the two, since a break drops frames at the sink.
        // The old tempo's last bar rings over the first of the new: taken out, so it is not found in its place.
        var ownWhole = BeatWindowTests.Mono(bar, tempo.Volume, int.MaxValue);
        float gain = (float)(heard.Skip((int)last).Take(4096).Zip(own, (h, t) => (double)h * t).Sum() / own.Sum(t => (double)t * t));
        for (int i = 0; i < ownWhole.Length && last + i < heard.Length; i++)
            heard[last + i] -= gain * ownWhole[i];
        // Every bar found, then the sink as those bars would make it: a span between two bars is
        // heard whole where the sink is that sum throughout. A break that leaves no run of silence
        // (the server played a block late, or rewound its sink over a late one) moves or cuts the
        // sound inside the span, and is not counted; nor is a bar found where a break spoilt its
        // head, one period of the groove's tone off its place.
        var found = new List<long>();
        long previous = last, step = oldBar;
        for (int k = 0; k < 8; k++)
        {
            long expected = previous + step;
            if (expected + 4096 + 960 > heard.Length)
                break;
            found.Add(BeatWindowTests.BestLag(heard, fast, expected - 960, expected + 960));
            (previous, step) = (k == 0 ? expected : found[k], newBar);
        }
        var placed = new float[heard.Length];
        foreach (long at in found)
            for (int i = 0; i < fastWhole.Length && at + i < placed.Length; i++)
                placed[at + i] += gain * fastWhole[i];
        long? firstOff = null;
        var deviations = new List<long>();
        var spoilt = new List<int>();
        long counted = last;
        for (int k = 0; k < found.Count; k++)
        {
            long expected = counted + (k == 0 ? oldBar : newBar);
            bool unbroken = !BeatWindowTests.AnyGap(gaps, counted - 960, found[k] + 4096 + 960 - (counted - 960));
            bool whole = unbroken && HeardAsPlaced(heard, placed, counted, found[k] + 4096);
            if (whole && k == 0)
                firstOff = found[k] - expected;
            else if (whole)
                deviations.Add(found[k] - expected);
            else if (unbroken)
                spoilt.Add(k);
            // The next bars count from the first's line, where it was heard whole: a first bar
            // started late moves none after it.
            counted = k == 0 && firstOff != null ? expected : found[k];
        }
        output.WriteLine($"the change {change - firstBar} frames after the first bar line (the old tempo's last line {last - guess} samples from where the first put it); " +
            $"the new tempo's first bar {firstOff?.ToString() ?? "in a break"} samples from its line, the next bars {string.Join(", ", deviations)} samples from a bar of 140 BPM after the one before; " +
            $"bars {string.Join(", ", spoilt)} left out, the sound between them and the bar before not as placed; " +
            $"the server ran dry {breaks.Count} times, at {string.Join(", ", breaks.Select(b => b - firstBar))} frames from the first bar line");
        // The first bar of the new tempo is set the moment its sounds are ready, as little as 20 ms
        // ahead of its line: a frame held up longer than that (a machine busy three times over)
        // sets it late, and it joins the groove where its line puts it, its head unheard (left
        // out above). From it on, the bars are set a quarter of a second ahead. Every bar heard
        // whole lies on its line, whole bars of the new tempo apart, to the sample.
        if (firstOff is long off)
            Assert.InRange(off, -1, 1);
        Assert.True(deviations.Count >= 2, $"only {deviations.Count} bars of the new tempo heard whole, with no break since the bar before");
        Assert.All(deviations, d => Assert.InRange(d, -1, 1));
    }

    /// <summary>True where, in every block of 1024 samples from <paramref name="from"/> to
    /// <paramref name="to"/>, the sink is the placed bars' sum to within a quarter of its level
    /// (a block the bars leave near silent is not judged).</summary>
    private static bool HeardAsPlaced(float[] heard, float[] placed, long from, long to)
    {
        for (long block = Math.Max(0, from); block + 1024 <= Math.Min(to, heard.Length); block += 1024)
        {
            double level = 0, off = 0;
            for (long i = block; i < block + 1024; i++)
            {
                level += (double)placed[i] * placed[i];
                off += (double)(heard[i] - placed[i]) * (heard[i] - placed[i]);
            }
            if (level > 1024 * 1e-6 && off > level / 16)
                return false;
        }
        return true;
    }
}
