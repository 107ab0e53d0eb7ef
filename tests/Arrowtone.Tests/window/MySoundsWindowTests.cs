using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Window;

/// <summary>The player's own song in the real window: a sound file dragged from a file manager
/// onto an action's button is what that button plays in "My sounds", heard at the sink.</summary>
public class MySoundsWindowTests
{
    private const int Rate = 48_000;

    /// <summary>The songs list (Songs, top right), then "5. My sounds", the last, with the mouse.</summary>
    private static void ChooseMySounds(LiveGame game)
    {
        game.Send("mousemove --window %1 955 44 sleep 0.1 click 1");
        game.WaitForClick("SongsButton");
        game.Settle();
        game.Send("mousemove --window %1 640 540 sleep 0.1 click 1");
        game.WaitForClick("Song4");
        game.Settle();
    }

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

        ChooseMySounds(game);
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

    /// <summary>REC SOUND in the real window, with the sink's monitor as the microphone
    /// (PULSE_SOURCE): a tone played into the sink while the game records is kept trimmed to its
    /// start (within 5 ms), as loud as the shipped buttons (within 1 dB) and unclipped; a
    /// recording of nothing is refused in its line, and the button keeps no sound.</summary>
    [SkippableFact]
    public void ARecordingFromTheMicrophone_IsTrimmedLevelledAndUnclipped_ASilentOneIsRefused()
    {
        using var recorder = SinkRecorder.StartAtGameRate();
        string sink = Assert.IsType<string>(SinkRecorder.CurrentSink);
        using var folder = new TempFolder();
        // The tone: 0.4 s of 440 Hz at a fifth of full scale, its start sharp.
        var tone = new float[2 * Rate * 4 / 10];
        for (int f = 0; f < tone.Length / 2; f++)
            tone[2 * f] = tone[2 * f + 1] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * f / Rate);
        OwnSounds.Keep(folder.Path, tone);
        string wav = Directory.GetFiles(folder.Path, "*.wav").Single();
        string data = folder.File("data");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["PULSE_SOURCE"] = sink + ".monitor" };
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), environment, "--ads", "nofill");
        ChooseMySounds(game);

        // REC SOUND (the canvas's (190, 280)), then Left: the tone is played into the sink a little after.
        game.Send("mousemove --window %1 190 280 sleep 0.1 click 1");
        game.WaitForClick("RecSoundButton");
        game.Send("windowfocus --sync %@");
        game.Send("key Left");
        game.WaitForKey("LeftArrow");
        game.WaitFor("mysounds.recording");
        Thread.Sleep(300);
        GameProcess.Tool("paplay", $"-d {sink} \"{wav}\"");
        var recorded = game.WaitFor("mysounds.recorded");
        game.Send("mousemove --window %1 135 360 sleep 0.1 click 1");
        game.WaitFor("mysounds.kept");
        // Again, with nothing played: refused.
        game.Send("mousemove --window %1 190 280 sleep 0.1 click 1");
        game.WaitForClick("RecSoundButton");
        game.Send("windowfocus --sync %@");
        game.Send("key Up");
        game.WaitForKey("UpArrow");
        var refused = game.WaitFor("mysounds.unrecorded");
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.StartsWith("Nothing was heard", refused.Text("why"));
        Assert.DoesNotContain(run.Events("mysounds.kept"), e => e.Text("action") == "Up");
        string clip = recorded.Text("clip");
        var kept = PcmClip.Load(Path.Combine(data, "arrowtone", "sounds", clip[OwnSounds.Prefix.Length..])).Stereo;
        var left = Enumerable.Range(0, kept.Length / 2).Select(f => kept[2 * f]).ToArray();
        var pattern = Enumerable.Range(0, Rate / 20).Select(f => tone[2 * f]).ToArray();
        // Where the tone begins in the kept sound: the lag that best matches its first 50 ms.
        int lag = Enumerable.Range(-Rate / 100, Rate / 50).MaxBy(l => Enumerable.Range(0, pattern.Length)
            .Sum(i => i + l >= 0 && i + l < left.Length ? (double)left[i + l] * pattern[i] : 0));
        Assert.True(Math.Abs(lag) <= Rate / 200, $"the tone begins {lag * 1000.0 / Rate:0.0} ms into the kept sound");
        Assert.InRange(kept.Length / 2, Rate * 35 / 100, Rate / 2 + Rate / 10);
        Assert.True(kept.Max(Math.Abs) <= SoundShaper.Peak, $"a peak of {kept.Max(Math.Abs):0.000}");
        double target = Audio.SoundImportTests.ShippedLoudness();
        Assert.InRange(SoundShaper.LoudnessDb(kept), target - 1, target + 1);
    }
}
