using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>The pause menu, the settings and mute in the real window, with real keys and clicks
/// (xdotool) and the sound heard at the sink.</summary>
[LongRunning(39)]
public class MenuWindowTests
{
    [SkippableFact]
    public void Escape_OpensAndClosesThePauseMenu_WhichHoldsTheStage_AndQuitEndsTheGame()
    {
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("key --window %@ Escape");
        game.WaitForClick("PauseButton");
        game.Settle();
        // Left while the menu holds the stage presses nothing.
        game.Send("key --window %@ Left");
        game.WaitForKey("LeftArrow");
        game.Send("key --window %@ Escape");
        game.WaitForClick("ResumeButton");
        game.Settle();
        game.Send("key --window %@ Left");
        game.WaitForClick("LeftButton");
        game.Send("key --window %@ Escape");
        game.WaitForClick("PauseButton");
        game.Settle();
        // The window is the canvas's size, so canvas points are window points: Quit sits at (640, 550).
        game.Send("mousemove --window %1 640 550 sleep 0.1 click 1");
        var run = game.WaitForEnd();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(["PauseButton", "ResumeButton", "LeftButton", "PauseButton", "PauseQuitButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Single(run.Events("sound"));
        Assert.Single(run.Events("quit"));
    }

    [SkippableFact]
    public void RemappedKey_PlaysItsAction_AndTheOldKeyNoLonger()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"KeyLeft": 107}""");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("key --window %@ Left");
        game.WaitForKey("LeftArrow");
        game.Send("key --window %@ k");
        game.WaitForClick("LeftButton");
        var run = game.Close();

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
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        // How far the sink had played before each press's key went (the first press, the muted
        // second, the third once unmuted), each press heard out on the sink's clock: what the
        // recording holds by then was played before the key.
        var before = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            if (i > 0)
            {
                game.Send("key --window %@ m");
                game.WaitFor("mute");
            }
            before.Add(recorder!.Seconds);
            game.Send("key --window %@ Left");
            game.WaitFor("sound");
            recorder.WaitForSeconds(1.8);
        }
        var run = game.Close();
        var heard = recorder!.StopAndRecord();

        Assert.Equal(3, run.Events("sound").Count());
        var sounds = SinkRecorder.Sounds(heard, 300, gapSeconds: 0.5);
        Assert.True(sounds.Count == 2, $"heard {sounds.Count} sounds: {string.Join(", ", sounds)}");
        // The two heard are the first press and the third, not the muted second.
        Assert.True(sounds[0].Start < before[1] && sounds[1].Start >= before[2],
            $"heard at {sounds[0].Start:F2} s and {sounds[1].Start:F2} s; the keys went at {string.Join(", ", before.Select(b => $"{b:F2}"))} s");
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
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        OpenSettings(game);
        game.Send("key --delay 0 --window %@ minus");
        game.WaitForClick("VolumeDownButton");
        // A tap taken for a held key would repeat from 0.45 s of game time on: three times that.
        game.WaitFrames(81);
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Events("click"), e => e.Text("object") == "VolumeDownButton");
        Assert.Equal(90, Stored(folder.File("settings.json"), "Volume"));
    }

    [SkippableFact]
    public void SettingsMadeInTheWindow_SurviveTheResetChordAndARestart()
    {
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, """{"SelectedSkin": 5}""");
        // Pause, Settings, volume down twice by key, back, resume, then A and D together.
        using var game = LiveGame.Start(folder, prefs);
        OpenSettings(game);
        for (int i = 0; i < 2; i++)
        {
            game.Send("key --window %@ minus");
            game.WaitForClick("VolumeDownButton");
        }
        game.Send("key --window %@ Escape");
        game.WaitForClick("SettingsBackButton");
        game.Settle();
        game.Send("key --window %@ Escape");
        game.WaitForClick("ResumeButton");
        game.Settle();
        game.Send("keydown --delay 0 --window %@ a keydown --delay 0 --window %@ d sleep 0.1 keyup --window %@ a keyup --window %@ d");
        game.WaitFor("store.deleteAll");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Events("store.deleteAll"));
        Assert.DoesNotContain("SelectedSkin", File.ReadAllText(prefs));
        Assert.Equal(80, Stored(folder.File("settings.json"), "Volume"));

        var again = GameProcess.Run(folder, ["10 click PlayButton", "40 keys Left", "60 quit"], prefs);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(80, Stored(folder.File("settings.json"), "Volume"));
    }

    /// <summary>Escape, then a click on Settings, at (640, 270) of the canvas, which is the window.</summary>
    private static void OpenSettings(LiveGame game)
    {
        game.Send("key --window %@ Escape");
        game.WaitForClick("PauseButton");
        game.Settle();
        game.Send("mousemove --window %1 640 270 sleep 0.1 click 1");
        game.WaitForClick("PauseSettingsButton");
        game.Settle();
    }

    private static int Stored(string file, string key) =>
        JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty(key).GetInt32();
}
