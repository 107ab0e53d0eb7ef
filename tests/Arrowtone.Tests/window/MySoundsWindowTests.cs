using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Window;

/// <summary>The player's own song in the real window: a sound file dragged from a file manager
/// onto an action's button is what that button plays in "My sounds", heard at the sink.</summary>
public class MySoundsWindowTests
{
    private const int Rate = 48_000;

    [SkippableFact]
    public void ASoundDroppedOnTheLeftButton_IsWhatItPlaysInMySounds_AtTheSink()
    {
        using var recorder = SinkRecorder.StartAtGameRate();
        using var folder = new TempFolder();
        // A 330 Hz hum after half a second of silence: the game trims the silence away.
        string hum = folder.File("my hum.wav");
        var samples = new float[2 * Rate];
        for (int f = Rate / 2; f < Rate; f++)
            samples[2 * f] = samples[2 * f + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 330 * f / Rate);
        OwnSounds.Keep(folder.Path, samples);
        File.Move(Directory.GetFiles(folder.Path, "*.wav").Single(), hum);
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = folder.File("data") };
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), environment, "--ads", "nofill");

        // The songs list (Songs, top right), then "5. My sounds", the last.
        game.Send("mousemove --window %1 955 44 sleep 0.1 click 1");
        game.WaitForClick("SongsButton");
        game.Settle();
        game.Send("mousemove --window %1 640 540 sleep 0.1 click 1");
        game.WaitForClick("Song4");
        game.Settle();
        // The Left button's middle, in the window: the canvas's (95, 500).
        Assert.True(X11Window.DropFile(game.Display, game.Pid, hum, LiveGame.Patience, 95, 500), "the window did not take the drop");
        var kept = game.WaitFor("mysounds.kept");
        double played = recorder.WaitForSound(300);
        recorder.WaitForSeconds(1, after: played);
        game.Send("windowfocus --sync %@");
        game.Send("key Left");
        game.WaitForKey("LeftArrow");
        double pressed = recorder.WaitForSound(300, from: played + 0.8);
        recorder.WaitForSeconds(1, after: pressed);
        var run = game.Close();
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.Equal("Left", kept.Text("action"));
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "arrowtone", "sounds", kept.Text("clip")[OwnSounds.Prefix.Length..])), "the sound was not kept in the data folder");
        // The press's sound is the hum: half a second of 330 Hz (its crossings), from its first sample.
        int start = (int)(pressed * Rate);
        var press = heard.AsSpan(start, Rate * 4 / 10).ToArray();
        int crossings = press.Zip(press.Skip(1)).Count(p => p.First <= 0 && p.Second > 0);
        Assert.InRange(crossings, 330 * 0.4 - 6, 330 * 0.4 + 6);
        Assert.True(press.Max(Math.Abs) > 0.1, $"the press's sound peaks at {press.Max(Math.Abs):0.000}");
    }
}
