using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>The pause menu, the settings and mute in the real window, with real keys and clicks
/// (xdotool) and the sound heard at the sink.</summary>
public class MenuWindowTests
{
    private const string Window = "search --sync --name Arrowtone ";

    [SkippableFact]
    public void Escape_OpensAndClosesThePauseMenu_WhichHoldsTheStage_AndQuitEndsTheGame()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        // The window is the canvas's size, so canvas points are window points: Quit sits at (640, 550).
        var run = GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 1800,
            Window + "key --window %@ Escape sleep 0.6 key --window %@ Left sleep 0.4 key --window %@ Escape sleep 0.6 " +
            "key --window %@ Left sleep 0.4 key --window %@ Escape sleep 0.6 mousemove --window %1 640 550 sleep 0.2 click 1");

        Assert.Equal(["PauseButton", "ResumeButton", "LeftButton", "PauseButton", "PauseQuitButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Single(run.Events("sound"));
        Assert.Single(run.Events("quit"));
        Assert.True(run.Trace[^1].Frame() < 1800, "the game ran to its frame limit instead of quitting");
    }

    [SkippableFact]
    public void RemappedKey_PlaysItsAction_AndTheOldKeyNoLonger()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"KeyLeft": 107}""");
        var run = GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 420,
            Window + "key --window %@ Left sleep 0.5 key --window %@ k");

        Assert.Equal(["LeftButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Equal(["sounds/song0_L.wav"], run.Events("sound").Select(e => e.Text("clip")));
    }

    [SkippableFact]
    public void Mute_SilencesTheSink_AndUnmuteBringsTheSoundBack()
    {
        GameProcess.RequireDisplay();
        using var recorder = SinkRecorder.TryStart();
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        var run = GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 720,
            Window + "key --window %@ Left sleep 1.8 key --window %@ m sleep 0.3 key --window %@ Left sleep 1.8 " +
            "key --window %@ m sleep 0.3 key --window %@ Left sleep 1.8");
        var heard = recorder.StopAndRecord();

        Assert.Equal(3, run.Events("sound").Count());
        var sounds = SinkRecorder.Sounds(heard, 300, gapSeconds: 0.5);
        Assert.True(sounds.Count == 2, $"heard {sounds.Count} sounds: {string.Join(", ", sounds)}");
        Assert.InRange(sounds[1].Start - sounds[0].Start, 3.9, 5.0);
    }

    /// <summary>The same press at 100 % and at 50 %: half the volume is half the amplitude,
    /// about 6 dB down, at the sink.</summary>
    [SkippableFact]
    public void HalfVolume_IsAboutSixDecibelsDown_AtTheSink()
    {
        GameProcess.RequireDisplay();
        var levels = new List<double>();
        foreach (int volume in new[] { 100, 50 })
        {
            using var recorder = SinkRecorder.TryStart();
            Skip.If(recorder == null, "no sound server to listen to");
            using var folder = new TempFolder();
            File.WriteAllText(folder.File("settings.json"), $$"""{"Volume": {{volume}}}""");
            var run = GameProcess.Run(folder, ["30 keys Left", "150 quit"], folder.File("prefs.json"), ["--scene", "1"]);
            var heard = recorder.StopAndRecord();
            Assert.True(run.ExitCode == 0, run.Output);
            // The press's peak: neither how long the game took to start (how much silence was
            // recorded) nor a break of the sound on a busy machine (a stretch of silence in the
            // press, which took energy from one run only) moves it.
            levels.Add(heard.Select(s => Math.Abs((double)s)).DefaultIfEmpty(0).Max());
        }

        double decibels = 20 * Math.Log10(levels[1] / levels[0]);
        Assert.True(Math.Abs(decibels + 6.02) < 1, $"50 % is {decibels:F2} dB against 100 %");
    }

    /// <summary>A quick tap of - in the settings, its press and release faster than the window's
    /// poll, is one step and no more: the tap is not taken for a held key that repeats.</summary>
    [SkippableFact]
    public void AQuickTapOfAVolumeKey_IsOneStep()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 600,
            Window + "key --window %@ Escape sleep 0.6 mousemove --window %1 640 270 sleep 0.2 click 1 sleep 0.6 " +
            "key --delay 0 --window %@ minus sleep 1.5");

        Assert.Equal(90, Stored(folder.File("settings.json"), "Volume"));
    }

    [SkippableFact]
    public void SettingsMadeInTheWindow_SurviveTheResetChordAndARestart()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, """{"SelectedSkin": 5}""");
        // Pause, Settings (at (640, 270)), volume down twice by key, back, resume, then A and D together.
        var run = GameProcess.RunWithRealInput(folder, prefs, 900,
            Window + "key --window %@ Escape sleep 0.6 mousemove --window %1 640 270 sleep 0.2 click 1 sleep 0.6 " +
            "key --window %@ minus sleep 0.2 key --window %@ minus sleep 0.3 key --window %@ Escape sleep 0.6 key --window %@ Escape sleep 0.6 " +
            "keydown --delay 0 --window %@ a keydown --delay 0 --window %@ d sleep 0.1 keyup --window %@ a keyup --window %@ d sleep 1.5");

        Assert.Single(run.Events("store.deleteAll"));
        Assert.DoesNotContain("SelectedSkin", File.ReadAllText(prefs));
        Assert.Equal(80, Stored(folder.File("settings.json"), "Volume"));

        var again = GameProcess.Run(folder, ["10 click PlayButton", "40 keys Left", "60 quit"], prefs);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(80, Stored(folder.File("settings.json"), "Volume"));
    }

    private static int Stored(string file, string key) =>
        JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty(key).GetInt32();
}
