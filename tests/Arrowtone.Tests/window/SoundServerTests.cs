using System.Diagnostics;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Window;

/// <summary>The sound server dies while the game plays: play goes on, the loss is said once, and
/// the game still quits at the end of its script (closing the device used to wait for ever for
/// a thread that waits for the dead server).</summary>
[LongRunning(42)]
public class SoundServerTests
{
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void SoundServerThatDiesDuringPlay_IsSaidOnce_AndTheGameStillQuitsAndSaves()
    {
        using var folder = new TempFolder();
        // The script ends at frame 360; the server goes at frame 150.
        var (code, text) = RunKillingTheServer(folder, ["10 click PlayButton", "60 keys Left", "300 keys Right", "330 keys Right", "360 quit"],
            killAtFrame: 150);

        Assert.True(code == 0, text);
        Assert.Single(text.Split('\n'), l => l.Contains("sound lost"));
        Assert.Contains("\"TapCount\": 3", File.ReadAllText(folder.File("p.json")));
    }

    /// <summary>A take recorded across the loss keeps time by the wall clock: its presses keep
    /// their spacing and its length is the time it ran (the clock used to stop with the server,
    /// so the presses after the loss shared one frame and the take ended at the loss).</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ATakeAcrossTheLossOfTheSoundServer_KeepsItsPressesApart_AndItsLength()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        // A press every 30 frames (half a second at 60 a second) from frame 210 to 750, in a take
        // begun at frame 180: a sink that was idle before the game can take two seconds to play
        // its first frames, and the take is to begin with the sound playing.
        var script = new List<string> { "10 click PlayButton", "180 keys R" };
        for (int frame = 210; frame <= 750; frame += 30)
            script.Add($"{frame} keys Left");
        script.AddRange(["780 keys R", "810 quit"]);
        var (code, text) = RunKillingTheServer(folder, [.. script], killAtFrame: 420, "--takes", takes);

        Assert.True(code == 0, text);
        Assert.Contains(text.Split('\n'), l => l.Contains("sound lost"));
        var take = Arrowtone.Takes.TakeFile.Read(Assert.Single(Directory.GetFiles(takes, "take-*.json")));
        var at = take.Presses.Where(p => p.Action == "Left").Select(p => p.At).ToList();
        Assert.Equal(19, at.Count);
        // The presses are made every 30 frames, half a second at 60 frames a second; frames come
        // as the machine allows (a busy one gave 0.5 to 0.63 s), so a gap is asked to be a real
        // stretch of time: more than a quarter of a second, and no more than a tenth of a second
        // beyond the time the game's own clock ran between the two frames (its tick at each). With
        // the clock stopped at the loss, the presses after it shared one frame.
        var ran = new TraceTail(folder.File("trace.jsonl")).Read().Where(e => e.Text("event") == "tick")
            .ToDictionary(e => e.Frame(), e => e.GetProperty("seconds").GetDouble());
        var gaps = at.Zip(at.Skip(1), (a, b) => b - a).ToList();
        var clock = Enumerable.Range(0, gaps.Count).Select(i => ran[210 + 30 * (i + 1)] - ran[210 + 30 * i]).ToList();
        Assert.True(Enumerable.Range(0, gaps.Count).All(i => gaps[i] > 12_000 && gaps[i] < (clock[i] + 0.1) * 48_000),
            $"presses apart by {string.Join(", ", gaps)} frames, the game's clock by {string.Join(", ", clock.Select(c => $"{c:F3}"))} s");
        Assert.True(take.Length > at[^1] + 12_000, $"the take is {take.Length} frames long, its last press at {at[^1]}");
    }

    /// <summary>A playback across the loss ends when its length has run by the wall clock, so R
    /// then starts a take (the clock used to stop with the server: the playback never ended, and
    /// R only stopped it).</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void APlaybackAcrossTheLossOfTheSoundServer_EndsOnTime()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        Directory.CreateDirectory(takes);
        // Four seconds, played from frame 150: the server goes at frame 300, the playback's end
        // comes four seconds after it began, and R goes down at frame 720.
        Arrowtone.Takes.TakeFile.Write(Path.Combine(takes, "take-20261230-080000.json"), new Arrowtone.Takes.Take("four seconds",
            DateTimeOffset.UtcNow, 4 * 48_000, [.. Enumerable.Range(0, 8).Select(i => new Arrowtone.Takes.TakePress(i * 24_000L, "Left", 0, "sounds/song0_L.wav", 0.8f))]));
        var (code, text) = RunKillingTheServer(folder, ["10 click PlayButton", "30 click PauseButton", "50 click PauseTakesButton",
            "150 click TakeRow0Play", "720 keys R", "810 quit"], killAtFrame: 300, "--takes", takes);

        Assert.True(code == 0, text);
        Assert.Contains(text.Split('\n'), l => l.Contains("sound lost"));
        Assert.True(Directory.GetFiles(takes, "take-*.json").Length == 2, $"takes: {string.Join(", ", Directory.GetFiles(takes).Select(Path.GetFileName))}\n{text}");
    }

    /// <summary>The sound server goes and another starts on its socket: the game's own stream is
    /// heard again without a restart (Raylib's device, the path of Windows and macOS, is tried so
    /// under Wine by <see cref="WindowsBuildTests"/>). The presses come once the new server has
    /// had time to be found (the game looks every two seconds).</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ASoundServerThatComesBack_IsHeardAgain_WithoutARestart()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(GameProcess.HasProgram("pulseaudio") && GameProcess.HasProgram("parec"), "needs pulseaudio and parec");
        using var folder = new TempFolder();
        string runtime = RuntimeFolder(folder, "pulse-runtime");
        // The server goes at frame 150 and another is up once the game has seen the loss
        // (frame 300); three presses from frame 600, two seconds apart (a sound lasts 1.35 s).
        string tracePath = folder.File("trace.jsonl");
        using var servers = new ReplacedSoundServer(runtime, new TraceTail(tracePath), killAt: 150, startAt: 300);
        var script = new List<string> { "10 click PlayButton" };
        for (int frame = 600; frame <= 840; frame += 120)
            script.Add($"{frame} keys Left");
        script.Add("900 quit");
        var start = GameWithSoundServerIn(folder, runtime, [.. script]);
        start.ArgumentList.Add("--trace");
        start.ArgumentList.Add(tracePath);
        start.Environment["ARROWTONE_TRACE_TICKS"] = "1";
        var (code, text) = GameProcess.RunProcess(start, GameProcess.HangGuard, servers.Step);
        int? sounds = servers.Sounds();

        Assert.True(sounds != null, $"the game ended before its second sound server started\n{text}");
        Assert.True(code == 0, text);
        var lines = text.Split('\n');
        Assert.Contains(lines, l => l.Contains("sound lost"));
        Assert.Contains(lines, l => l.Contains("sound is back"));
        Assert.True(sounds == 3, $"the new server heard {sounds} sounds for the 3 presses\n{text}");
    }

    /// <summary>No sound server at the start: the game's one line says so, with none of the sound
    /// library's own lines before it (ALSA's, which it falls back to, were about forty).</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void NoSoundServer_IsOneLineOfTheGames_WithoutTheSoundLibrarysChatter()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string runtime = RuntimeFolder(folder, "no-server");
        var (code, text) = GameProcess.RunProcess(GameWithSoundServerIn(folder, runtime, ["30 quit"]), GameProcess.HangGuard);

        Assert.True(code == 0, text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Skip.IfNot(lines.Any(l => l.Contains("no audio device")), "this machine has a sound device without a server");
        Assert.Equal(["[warning] no audio device: the game runs silently"], lines);
    }

    /// <summary>The game playing <paramref name="script"/> on a sound server of its own, which is
    /// killed once the game has reached frame <paramref name="killAtFrame"/> (its trace's ticks
    /// tell), however long the machine takes to get there.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static (int Code, string Text) RunKillingTheServer(TempFolder folder, string[] script, int killAtFrame, params string[] arguments)
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(GameProcess.HasProgram("pulseaudio") && GameProcess.HasProgram("pactl"), "needs pulseaudio and pactl");
        string runtime = RuntimeFolder(folder, "pulse-runtime");
        using var server = OwnSoundServer.Start(runtime, "dying");
        var start = GameWithSoundServerIn(folder, runtime, script);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        string tracePath = folder.File("trace.jsonl");
        start.ArgumentList.Add("--trace");
        start.ArgumentList.Add(tracePath);
        start.Environment["ARROWTONE_TRACE_TICKS"] = "1";
        var trace = new TraceTail(tracePath);
        bool killed = false;
        var run = GameProcess.RunProcess(start, GameProcess.HangGuard, () =>
        {
            if (!killed && trace.LastFrame >= killAtFrame)
            {
                killed = true;
                server.Kill();
            }
        });
        Assert.True(killed, "the game ended before its sound server was killed");
        return run;
    }

    /// <summary>A folder for a sound server's socket (or none), readable by its owner alone.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal static string RuntimeFolder(TempFolder folder, string name)
    {
        string runtime = folder.File(name);
        Directory.CreateDirectory(runtime);
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return runtime;
    }

    /// <summary>The game in a window playing <paramref name="script"/>, whose sound server is the
    /// one (or none) whose socket lies in <paramref name="runtime"/>.</summary>
    private static ProcessStartInfo GameWithSoundServerIn(TempFolder folder, string runtime, string[] script)
    {
        File.WriteAllLines(folder.File("s.txt"), script);
        var start = GameProcess.Command("--script", folder.File("s.txt"), "--prefs", folder.File("p.json"), "--ads", "nofill");
        start.WorkingDirectory = folder.Path;
        start.InTestSession();
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment.Remove("PULSE_RUNTIME_PATH");
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }
}
