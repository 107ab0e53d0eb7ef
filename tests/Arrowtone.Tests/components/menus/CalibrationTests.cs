using Arrowtone.Menus;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Rhythm;
using Arrowtone.Takes;
using Arrowtone.Tests.Rhythm;

namespace Arrowtone.Tests.Components.Menus;

/// <summary>The timing window: what a run of taps says, and what the offset it keeps does to
/// the presses after it.</summary>
public class CalibrationTests
{
    private const long Ms = Mixer.SampleRate / 1000;

    /// <summary>Taps on every beat of a run, each <paramref name="late"/> ms after its beat plus
    /// a scatter of the given width that repeats every five taps (-w, -w/2, 0, w/2, w).</summary>
    private static List<long> Taps(double late, double scatter, long first = 100_000, int from = 0) =>
        [.. Enumerable.Range(from, Calibration.Beats - from).Select(b =>
            first + b * Calibration.BeatFrames + (long)((late + scatter * ((b % 5) - 2) / 2) * Ms))];

    public static TheoryData<string, List<long>, double?> Runs => new()
    {
        // name, the taps, the offset found (null: refused)
        { "40 ms late, a 10 ms scatter", Taps(40, 10), 40 },
        { "25 ms early, a 10 ms scatter", Taps(-25, 10), -25 },
        { "steady, on the beat", Taps(0, 0), 0 },
        { "the lead-in's taps left out", [.. Taps(200, 0).Take(Calibration.LeadIn), .. Taps(30, 4, from: Calibration.LeadIn)], 30 },
        { "an 80 ms scatter: refused", Taps(40, 80), null },
        { "too few taps: refused", [.. Taps(40, 0).Take(Calibration.LeadIn + Calibration.LeastTaps - 1)], null },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARunOfTaps_GivesTheMedianOffset_OrIsRefused(string name, List<long> taps, double? expected)
    {
        var (offset, _, refused) = Calibration.Measure(taps, 100_000);
        if (expected is double ms)
        {
            Assert.True(refused == null, $"{name}: refused: {refused}");
            Assert.True(Math.Abs(offset - ms) <= 3, $"{name}: {offset:F1} ms, expected {ms}");
        }
        else
            Assert.True(refused != null, $"{name}: kept {offset:F1} ms");
    }

    /// <summary>The window opened from the settings, its clicks tapped 40 ms late (Space) while
    /// the device holds 15 ms: the player's own 25 ms is kept, and its clicks are in no take.
    /// Then, the device holding 20 ms (a busy machine's step up), with the groove playing and no
    /// snap, presses made 45 ms late land on the grid's lines in the take and in a loop layer,
    /// while they sounded where they fell.</summary>
    [Fact]
    public void TapsFortyMillisecondsLate_KeepThePlayersPart_AndLatePressesLandOnTheLines_WhateverTheBuffer()
    {
        using var folder = new TempFolder();
        var settings = new PreferenceStore();
        LoopSettings.SetCountIn(settings, false);
        LoopSettings.SetBars(settings, 1);
        var audio = new NotedAudio { OutputLatency = 15 * Ms };
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), seed: 1, audio: audio,
            settings: settings, takesFolder: folder.Path);
        host.Step();
        void At(long frame, params KeyCode[] keys)
        {
            for (long f = audio.Clock!.Value + 800; f < frame; f += 800)
            {
                audio.RunTo(f);
                host.Step();
                audio.Take();
            }
            audio.RunTo(Math.Max(frame, audio.Clock!.Value));
            host.Keys(keys).Step();
            audio.Take();
        }

        // A click, then half a second for the window it opens to fade in.
        void Click(string button)
        {
            host.Click(button).Step();
            At(audio.Clock!.Value + Mixer.SampleRate / 2);
        }
        Click("PauseButton");
        Click("PauseSettingsButton");
        Click("TimingButton");
        host.Click("TimingAudioButton").Step();
        audio.Take();
        var clicks = audio.Clicks.Select(c => c.Start).ToList();
        Assert.Equal(Calibration.Beats, clicks.Count);
        foreach (var (click, i) in clicks.Select((c, i) => (c, i)))
            At(click + 40 * Ms + (i % 3 - 1) * 3 * Ms, KeyCode.Space);
        At(clicks[^1] + Calibration.BeatFrames + 800);
        Assert.Equal(25, BeatSettings.AudioOffsetMs(settings));
        audio.OutputLatency = 20 * Ms;
        Click("TimingBackButton");
        Click("SettingsBackButton");
        Click("ResumeButton");

        var beat = host.Get<Beat>("Beat");
        At(audio.Clock!.Value + 800, KeyCode.B, KeyCode.R);
        var grid = beat.Clock.At(audio.Clock!.Value);
        long line = grid.NextBarLine(audio.Clock!.Value + grid.BarFrames);
        At(line - grid.BarFrames / 2, KeyCode.L);
        var layer = host.Get<Looper>("Looper").Layers[^1];
        Assert.Equal(line, layer.Start);
        At(line + grid.BeatFrames + 45 * Ms, KeyCode.LeftArrow);
        At(line + 2 * grid.BeatFrames + 45 * Ms, KeyCode.UpArrow);
        Assert.Equal([line + grid.BeatFrames + 45 * Ms, line + 2 * grid.BeatFrames + 45 * Ms], audio.Phrases.TakeLast(2).Select(p => p.Start));
        At(line + grid.BarFrames + 800, KeyCode.R);

        Assert.Equal([0.25, 0.5], layer.Notes.Select(n => n.Into));
        var take = host.Get<Recorder>("Recorder").LastTake!;
        var played = take.Presses.Where(p => p.Layer == null && p.Action is "Left" or "Up").Select(p => p.At).ToList();
        long barLine = take.Presses.Where(p => p.Action == Actions.Beat && p.At <= played[0]).Max(p => p.At);
        Assert.Equal([grid.BeatFrames, 2 * grid.BeatFrames], played.Select(at => at - barLine));
        Assert.DoesNotContain(take.Presses, p => p.Clip.Contains("click"));
    }

    /// <summary>The title offers the timing window on the very first start only.</summary>
    [Fact]
    public void TheTitle_OffersTheTiming_OnTheFirstStartOnly()
    {
        var settings = new PreferenceStore();
        bool Offered()
        {
            using var host = new HeadlessHost(TestContent.Library, 0, new PreferenceStore(), seed: 1, settings: settings);
            host.Step();
            return host.Object("TimingHint").ActiveInHierarchy;
        }

        Assert.True(Offered());
        Assert.False(Offered());
    }
}
