using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Prefs;
using Arrowtone.Rhythm;

namespace Arrowtone.Tests.Rhythm;

/// <summary>The bonus stage: earned by bars played in time with the groove, kept as the overlay
/// flag, shown as a badge and the stage's lights.</summary>
public class BonusTests
{
    private sealed record Stage(HeadlessHost Host, NotedAudio Audio, Beat Beat, Bonus Bonus) : IDisposable
    {
        public void Dispose() => Host.Dispose();

        /// <summary>Runs frames 800 audio frames apart up to <paramref name="frame"/>, then one
        /// there with <paramref name="keys"/> pressed.</summary>
        public void At(long frame, params KeyCode[] keys)
        {
            for (long f = Audio.Clock!.Value + 800; f < frame; f += 800)
                Frame(f);
            Frame(frame, keys);
        }

        private void Frame(long frame, params KeyCode[] keys)
        {
            Audio.RunTo(frame);
            Host.Keys(keys).Step();
            Audio.Take();
        }

        private long? _nextBar;

        /// <summary>Plays bars from the next bar line, or on from the bars played before: each
        /// bar a list of presses, each at a share of a beat from the bar line (0.5 = an eighth
        /// in), plus a shift in ms.</summary>
        public void Play(IEnumerable<double[]> bars, double shiftMs = 0)
        {
            var grid = Beat.Clock.At(Audio.Clock!.Value);
            long bar = _nextBar ?? grid.NextBarLine(Audio.Clock!.Value + 1);
            foreach (var presses in bars)
            {
                foreach (double beats in presses)
                    At(bar + (long)Math.Round(beats * grid.BeatFrames + shiftMs * 48), KeyCode.LeftArrow);
                bar += grid.BarFrames;
            }
            // Into the next bar, so the last one is closed and judged.
            At(bar + 800);
            _nextBar = bar;
        }
    }

    private static Stage Open(bool beat = true, PreferenceStore? prefs = null)
    {
        var settings = new PreferenceStore();
        BeatSettings.SetBeatOn(settings, beat);
        var audio = new NotedAudio();
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, prefs ?? new PreferenceStore(), seed: 1, audio: audio,
            settings: settings);
        host.Step();
        var stage = new Stage(host, audio, host.Get<Beat>("Beat"), host.Get<Bonus>("Bonus"));
        // The groove's first bar line, so every bar played is a whole bar of it.
        var grid = stage.Beat.Clock.At(audio.Clock!.Value);
        stage.At(grid.NextBarLine(audio.Clock!.Value + 1) + 800);
        return stage;
    }

    private static IEnumerable<double[]> Bars(int count, params double[] presses) => Enumerable.Repeat(presses, count);

    public static TheoryData<string, bool, double[][], double, bool> Cases => new()
    {
        // name, groove on, bars, shift (ms), earned
        { "four bars on the beats", true, [.. Bars(4, 0, 1, 2, 3)], 0, true },
        { "four bars on the eighths, two a bar", true, [.. Bars(4, 0.5, 2.5)], 0, true },
        { "a little late each time (60 ms)", true, [.. Bars(4, 0, 2)], 60, true },
        { "too late each time (110 ms)", true, [.. Bars(4, 0, 2)], 110, false },
        { "one press a bar is too few", true, [.. Bars(4, 0)], 0, false },
        { "three bars only", true, [.. Bars(3, 0, 1, 2, 3)], 0, false },
        { "a sixteenth off in the third bar breaks the run", true, [[0, 2], [0, 2], [0, 2.25], [0, 2], [0, 2], [0, 2]], 0, false },
        { "a bar off, then four in time", true, [[0, 1.25], [0, 2], [0, 2], [0, 2], [0, 2]], 0, true },
        { "a bar left out breaks the run", true, [[0, 2], [0, 2], [], [0, 2], [0, 2]], 0, false },
        { "in time with the groove off", false, [.. Bars(4, 0, 1, 2, 3)], 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BarsPlayedInTime_EarnTheBonus(string name, bool groove, double[][] bars, double shiftMs, bool earned)
    {
        using var stage = Open(groove);
        var overlay = stage.Host.Object("UnlockOverlayObject");
        stage.Play(bars, shiftMs);
        stage.At(stage.Audio.Clock!.Value + 800);

        Assert.True(earned == (stage.Host.Prefs.GetInt(PrefKeys.OverlayUnlocked) == 1), $"{name}: earned should be {earned}");
        Assert.Equal(earned, overlay.IsRemoved);
        Assert.Equal(earned, stage.Host.Object("BonusBadge").Active);
        Assert.Equal(earned && groove, stage.Host.Object("StageLight0").Active);
        Assert.Empty(stage.Host.Trace.Of("fault"));
    }

    /// <summary>The badge says what to do and how far the player is; once earned the flag is on
    /// disk at once, so the bonus is there at the next launch; the reset chord takes it away.</summary>
    [Fact]
    public void TheCard_CountsTheBars_TheFlagIsKept_AndTheResetTakesItAway()
    {
        string dir = Directory.CreateTempSubdirectory("arrowtone-bonus").FullName;
        string path = Path.Combine(dir, "prefs.json");
        try
        {
            using (var stage = Open(prefs: PreferenceStore.Open(path, _ => { })))
            {
                stage.Host.Click("UnlockOverlayObject").Step();
                var card = stage.Host.Object("BonusCard");
                Assert.True(card.Active);
                Assert.Equal(Bonus.RulesLine, stage.Host.Get<Platform.UI.Text>("BonusCardLine").Value);

                stage.Play(Bars(2, 0, 2));
                Assert.EndsWith("2 of 4 bars so far", stage.Host.Get<Platform.UI.Text>("BonusCardWhy").Value);
                stage.Play(Bars(2, 0, 2));
                Assert.Equal(Bonus.EarnedLine, stage.Host.Get<Platform.UI.Text>("BonusCardLine").Value);
                Assert.NotEmpty(stage.Host.Trace.Of("store.flush"));
                // Killed here: what was flushed is what the next launch reads.
                Assert.Contains("\"OverlayUnlocked\": 1", File.ReadAllText(path));
            }

            using (var again = Open(prefs: PreferenceStore.Open(path, _ => { })))
            {
                Assert.Throws<InvalidOperationException>(() => again.Host.Object("UnlockOverlayObject"));
                Assert.True(again.Host.Object("BonusBadge").Active);
                Assert.True(again.Host.Object("StageLight2").Active);

                again.At(again.Audio.Clock!.Value + 800, KeyCode.A, KeyCode.D);
                again.At(again.Audio.Clock!.Value + 800);
                Assert.False(again.Host.Prefs.HasKey(PrefKeys.OverlayUnlocked));
                Assert.False(again.Host.Object("BonusBadge").Active);
                Assert.False(again.Host.Object("StageLight2").Active);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The lights swing to the other side on each beat and hang from their point.</summary>
    [Fact]
    public void TheLights_SwingOnEachBeat_FromTheirPoint()
    {
        using var stage = Open(prefs: HostTraceStore());
        var light = stage.Host.Object("StageLight0");
        var grid = stage.Beat.Clock.At(stage.Audio.Clock!.Value);
        long bar = grid.NextBarLine(stage.Audio.Clock!.Value + 1);
        stage.At(bar + 10);
        float first = light.Rotation;
        stage.At(bar + grid.BeatFrames + 10);
        float second = light.Rotation;
        Assert.True(Math.Sign(first) == -Math.Sign(second) && first != 0, $"swings {first} then {second}");
        // The top of the beam stays at its point: the centre lies half the length down the turned beam.
        var bonus = stage.Bonus;
        double rad = second * Math.PI / 180;
        double topX = light.Position.X + Math.Sin(rad) * bonus.LightLength / 2;
        double topY = light.Position.Y - Math.Cos(rad) * bonus.LightLength / 2;
        Assert.Equal(-470, topX, 3);
        Assert.Equal(-360, topY, 3);
    }

    private static PreferenceStore HostTraceStore()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.OverlayUnlocked, 1);
        return prefs;
    }
}
