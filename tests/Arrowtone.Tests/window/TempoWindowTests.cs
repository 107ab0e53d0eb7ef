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
        GameProcess.RequireDisplay();
        int? rate = SinkRecorder.SinkRate();
        Skip.If(rate != Mixer.SampleRate, "no sound server to listen to at the game's own rate");
        using var recorder = SinkRecorder.TryStart(rate!.Value);
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"Beat": 1}""");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--settings", folder.File("settings.json"), "--ads", "nofill");
        // The groove is set on at once, before the window is up.
        long firstBar = game.Events.First(e => e.GetProperty("event").GetString() == "beat.start").GetProperty("at").GetInt64();
        recorder!.WaitForSeconds(1, after: recorder.WaitForSound(300));
        game.Send("key --window %@ period period period period period period period period");
        long change = game.WaitFor("beat.tempo", e => e.GetProperty("bpm").GetInt32() == 140).GetProperty("at").GetInt64();
        recorder.WaitForSeconds(8);
        var run = game.Close();
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);

        var tempo = TestContent.Library.BuildScene(TestContent.StageScene).Objects().First(o => o.Name == "Song0").GetComponent<Tempo>()!;
        string bar = tempo.Bars![0]!.Path;
        var made = StretchedClip.Make(PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, bar)), tempo.Native, new Feel(140));
        var fast = made.Stereo.Where((_, i) => i % 2 == 0).Take(4096).Select(s => s * tempo.Volume).ToArray();
        var own = BeatWindowTests.Mono(bar, tempo.Volume, 4096);

        // The sink's frame of the first bar line: the recording began before it.
        int onset = Array.FindIndex(heard, s => Math.Abs(s) > 0.01f);
        Assert.True(onset >= 0, "the groove was not heard");
        long first = BeatWindowTests.BestLag(heard, own, onset - 480, onset + 480);
        var gaps = BeatWindowTests.Gaps(heard);
        long newBar = 16 * Feel.SixteenthOf(140);
        var deviations = new List<long>();
        for (int k = 0; k < 4; k++)
        {
            long expected = first + (change - firstBar) + k * newBar;
            if (expected + 4096 + 960 > heard.Length || BeatWindowTests.AnyGap(gaps, expected - 960, 4096 + 2 * 960))
                continue;
            deviations.Add(BeatWindowTests.BestLag(heard, fast, expected - 960, expected + 960) - expected);
        }
        output.WriteLine($"the change {change - firstBar} frames after the first bar line; bars at 140 BPM found off their lines by {string.Join(", ", deviations)} samples");
        Assert.True(deviations.Count >= 3, $"only {deviations.Count} bars of the new tempo heard whole");
        Assert.All(deviations, d => Assert.InRange(d, -1, 1));
    }
}
