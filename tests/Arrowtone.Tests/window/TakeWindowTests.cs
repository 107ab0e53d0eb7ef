using Arrowtone.Takes;

namespace Arrowtone.Tests.Window;

/// <summary>A take played back in the real window, heard at the sink.</summary>
[LongRunning(50)]
public class TakeWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Six takes, the list opened from the pause menu with the mouse: a real turn of the
    /// wheel shows the older page, the Down key moves the focus to its second row, and Enter
    /// plays that take (without the wheel the focus would be on the fourth newest).</summary>
    [SkippableFact]
    public void TheTakesList_TurnsByTheWheel_AndTheKeysPlayTheFocusedTake()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        Directory.CreateDirectory(takes);
        for (int i = 0; i < 6; i++)
            TakeFile.Write(Path.Combine(takes, $"take-2026122{i}-080000.json"), new Take($"take {i}", DateTimeOffset.UnixEpoch.AddDays(i), 48_000,
                [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--takes", takes);
        Assert.Equal(0, OpenTakes(game).GetProperty("first").GetInt32());
        game.Send("click 5");
        game.WaitFor("takes.shown", e => e.GetProperty("first").GetInt32() > 0);
        game.Send("key --window %@ Down");
        game.WaitForKey("DownArrow");
        game.Send("key --window %@ Return");
        game.WaitFor("take.play");
        var run = game.Close();

        Assert.Equal(["take 0"], run.Events("take.play").Select(e => e.Text("name")));
    }

    /// <summary>A home of the test's own, so that exports land in its folder (~/Music/Arrowtone).</summary>
    private static Dictionary<string, string?> HomeIn(TempFolder folder) => new() { ["HOME"] = folder.Path, ["XDG_CONFIG_HOME"] = null };

    /// <summary>Where the takes list's row <paramref name="row"/> has its button at <paramref name="x"/>
    /// from the row's left, in the window (the canvas): the list is centred, its first row 160 above.</summary>
    private static string RowButton(int row, int x) => $"{640 - 218 + x} {360 - 160 + row * 80 + 10}";

    /// <summary>The row's Export and Video, from its left.</summary>
    private const int ExportX = 520, VideoX = 618;

    /// <summary>The row's Video, clicked in the window: without ffmpeg on the PATH the list says
    /// what to install and writes nothing; with it, the take's video lands in the music folder
    /// under the take's name, whole, as long as the take, while the stage's frames go on.</summary>
    [SkippableFact]
    public void ARowsVideo_LandsInTheMusicFolder_AndWithoutFfmpegSaysWhatToInstall()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(GameProcess.HasProgram("ffmpeg") && GameProcess.HasProgram("ffprobe"), "ffmpeg is not installed (apt-get install ffmpeg)");
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        Directory.CreateDirectory(takes);
        TakeFile.Write(Path.Combine(takes, "take-20261230-080000.json"), new Take("Dance: one", DateTimeOffset.UnixEpoch, 96_000,
            [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f), new TakePress(48_000, "Star", 0, "sounds/song0_YA.wav", 0.8f)]));
        string exports = Path.Combine(folder.Path, "Music", "Arrowtone");
        Directory.CreateDirectory(folder.File("bare"));
        foreach (bool ffmpeg in new[] { false, true })
        {
            var environment = HomeIn(folder);
            if (!ffmpeg)
                environment["PATH"] = folder.File("bare");
            using var game = LiveGame.Start(folder, folder.File("prefs.json"), environment, "--takes", takes, "--ads", "nofill");
            OpenTakes(game);
            game.Send($"mousemove --window %1 {RowButton(0, VideoX)} sleep 0.1 click 1");
            long clicked = game.WaitForClick("TakeRow0Video").Frame();
            var ended = game.WaitForOneOf("take.video", "take.unexported");
            if (!ffmpeg)
            {
                Assert.Equal("take.unexported", ended.Text("event"));
                Assert.Contains("apt install ffmpeg", ended.Text("why"));
                Assert.False(Directory.Exists(exports) && Directory.EnumerateFileSystemEntries(exports).Any(), "a file was written without ffmpeg");
            }
            else
            {
                Assert.True(ended.Text("event") == "take.video", ended.Text("why"));
                Assert.Equal("Dance_ one.mp4", ended.Text("video"));
                // The game went on drawing frames while the video was made.
                Assert.True(ended.Frame() - clicked > 10, $"the game drew {ended.Frame() - clicked} frames while its video was made");
            }
            game.Close();
        }
        string duration = GameProcess.Tool("ffprobe", $"-v error -show_entries format=duration -of csv=p=0 \"{Path.Combine(exports, "Dance_ one.mp4")}\"");
        // The take's two seconds, and the star's sound to its end.
        Assert.InRange(double.Parse(duration, System.Globalization.CultureInfo.InvariantCulture), 2 - 1.0 / 30, 5);
        Assert.Empty(Directory.GetFiles(exports, "*.tmp"));
    }

    /// <summary>The list opened, its second take exported (the focus goes there), closed; a take
    /// recorded on the stage; the list opened again lists the new take on top with the focus on
    /// it (Enter plays it), and the line of the export is gone.</summary>
    [SkippableFact]
    public void TheTakesList_ReopenedAfterANewTake_ListsIt_WithTheFocusOnIt()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        for (int i = 0; i < 2; i++)
            TakeFile.Write(Path.Combine(takes, $"take-2026122{i}-080000.json"), new Take($"take {i}", DateTimeOffset.UnixEpoch.AddDays(i), 48_000,
                [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), HomeIn(folder), "--takes", takes, "--ads", "nofill");
        OpenTakes(game);
        game.Send($"mousemove --window %1 {RowButton(1, ExportX)} sleep 0.1 click 1");
        game.WaitForClick("TakeRow1Export");
        game.WaitFor("take.exported");
        game.Send("key --window %@ Escape");
        game.WaitForClick("TakesBackButton");
        game.Settle();
        game.Send("key --window %@ Escape");
        game.WaitForClick("ResumeButton");
        game.Settle();
        game.Send("key --window %@ r");
        game.WaitFor("take.start");
        game.Send("key --window %@ Left");
        game.WaitForClick("LeftButton");
        game.Send("key --window %@ r");
        game.WaitFor("take.end");
        var shown = OpenTakes(game);
        game.Send("key --window %@ Return");
        game.WaitFor("take.play");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(3, shown.GetProperty("total").GetInt32());
        Assert.Equal(0, shown.GetProperty("focus").GetInt32());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, shown.GetProperty("said").ValueKind);
        // The take just recorded, named by when it began; not one of the two there before.
        Assert.StartsWith("Take ", Assert.Single(run.Events("take.play")).Text("name"));
    }

    /// <summary>Quit during an export asks; Back plays on, and once the export has ended the
    /// question is gone for good: the list opened again turns its pages. Quit during a second
    /// export of the take, "Finish, then quit": the game ends once its every file is written,
    /// each named after the take, the second beside the first.</summary>
    [SkippableFact]
    public void TheQuitQuestion_EndsWithTheExport_AndFinishThenQuit_QuitsThen()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        // Four minutes with a loop layer: seconds to render its mix, stems and MIDI file, so the
        // quit comes in the middle of it.
        long frames = 48_000L * 60 * 4;
        TakeFile.Write(Path.Combine(takes, "take-20261230-080000.json"), new Take("Jam", DateTimeOffset.UnixEpoch.AddDays(9), frames,
            [new(0, "Beat", 2, "sounds/song2_B1.wav", 0.8f), new(0, "Left", 2, "sounds/song2_L.wav", 0.8f),
             new(24_000, "Up", 2, "sounds/song2_U.wav", 0.8f, Layer: 1)]));
        for (int i = 0; i < 4; i++)
            TakeFile.Write(Path.Combine(takes, $"take-2026112{i}-080000.json"), new Take($"older {i}", DateTimeOffset.UnixEpoch.AddDays(i), 48_000,
                [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        string exports = Path.Combine(folder.Path, "Music", "Arrowtone");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), HomeIn(folder), "--takes", takes, "--ads", "nofill");
        long Quit()
        {
            // The pause menu's Quit button, at (640, 550).
            game.Send("mousemove --window %1 640 550 sleep 0.1 click 1");
            game.WaitForClick("PauseQuitButton");
            long held = game.WaitFor("quit.held").Frame();
            game.Settle();
            return held;
        }
        OpenTakes(game);
        game.Send($"mousemove --window %1 {RowButton(0, ExportX)} sleep 0.1 click 1");
        game.WaitForClick("TakeRow0Export");
        int exporting = game.Mark;
        game.Send("key --window %@ Escape");
        game.WaitForClick("TakesBackButton");
        game.Settle();
        Quit();
        game.Send("key --window %@ Escape");
        // A quick machine ends the export before the Escape's click (even while the quit's wait
        // settles), a busy one after it.
        game.WaitForClickAnd("TakesBackButton", "take.exported", since: exporting);
        game.Settle();
        game.Send("mousemove --window %1 640 340 sleep 0.1 click 1");
        game.WaitForClick("PauseTakesButton");
        game.WaitFor("takes.shown");
        game.Settle();
        game.Send("key --window %@ Next");
        game.WaitFor("takes.shown", e => e.GetProperty("first").GetInt32() == 4);
        game.Send("key --window %@ Prior");
        game.WaitFor("takes.shown", e => e.GetProperty("first").GetInt32() == 0);
        game.Send($"mousemove --window %1 {RowButton(0, ExportX)} sleep 0.1 click 1");
        game.WaitForClick("TakeRow0Export");
        int second = game.Mark;
        game.Send("key --window %@ Escape");
        game.WaitForClick("TakesBackButton");
        game.Settle();
        long asked = Quit();
        // The answers sit either side of Back, at the bottom of the list: "Finish, then quit" on the left.
        game.Send("mousemove --window %1 380 588 sleep 0.1 click 1");
        long answer = game.WaitFor("tap", e => e.Frame() > asked).Frame();
        if (!game.Events.Any(e => e.Text("event") == "click" && e.Text("object") == "TakesQuitAfterButton" && e.Frame() == answer))
        {
            // A machine busy enough ends the export while the question is read, and the answers go
            // with it; the list stays, and the pause menu's Quit then quits at once.
            Assert.Contains(game.Events.Skip(second), e => e.Text("event") == "take.exported" && e.Frame() <= answer);
            game.Send("key --window %@ Escape");
            game.WaitForClick("TakesBackButton");
            game.Settle();
            game.Send("mousemove --window %1 640 550 sleep 0.1 click 1");
        }
        var run = game.WaitForEnd();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(["Jam.wav", "Jam (2).wav"], run.Events("take.exported").Select(e => e.Text("wav")));
        var events = run.Trace.Select(e => e.Text("event")).ToList();
        Assert.True(events.LastIndexOf("take.exported") < events.IndexOf("quit"), "the game quit before its export ended");
        foreach (string name in new[] { "Jam", "Jam (2)" })
        {
            Assert.Equal(44 + frames * 4, new FileInfo(Path.Combine(exports, name + ".wav")).Length);
            Assert.True(File.Exists(Path.Combine(exports, name + ".mid")), $"no {name}.mid");
            Assert.Equal(3, Directory.GetFiles(Path.Combine(exports, name + "-stems"), "*.wav").Length);
        }
        Assert.Empty(Directory.GetFiles(exports, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>kill -9 in the middle of a take: the take file holds every press but those of the
    /// last second before the kill.</summary>
    [SkippableFact]
    public void KilledDuringATake_TheTakeFileLosesAtMostTheLastSecond()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        // R at frame 20, then a press every 12 frames (0.2 s) from frame 40 on.
        var script = new List<string> { "20 keys r" };
        script.AddRange(Enumerable.Range(0, 100).Select(i => $"{40 + i * 12} keys {(i % 2 == 0 ? "Left" : "Right")}"));
        script.Add("2000 quit");
        File.WriteAllLines(folder.File("s.txt"), script);
        using var game = GameProcess.Launch(folder, ["--scene", "1", "--script", folder.File("s.txt"), "--prefs", folder.File("p.json"),
            "--takes", folder.File("takes"), "--trace", folder.File("trace.jsonl"), "--ads", "nofill"]);
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < GameProcess.Patience && CountSounds(folder.File("trace.jsonl")) < 15)
            Thread.Sleep(10);
        int pressed = CountSounds(folder.File("trace.jsonl"));
        game.Kill();
        game.WaitForExit();

        string file = Assert.Single(Directory.GetFiles(folder.File("takes"), "take-*.json"));
        int kept = TakeFile.Read(file).Presses.Count;
        // Five presses a second: at most the last second's five (and the one being written) are lost.
        Assert.InRange(kept, pressed - 6, pressed);
    }

    private static int CountSounds(string trace)
    {
        try
        {
            using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            int n = 0;
            while (reader.ReadLine() is string line)
                if (line.Contains("\"event\":\"sound\""))
                    n++;
            return n;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The sounds of a playback start at their recorded spacing: the onsets heard at the
    /// sink are as far apart as the take says, within 5 ms (the fixed latency cancels).</summary>
    [SkippableFact]
    public void PlayedBackTake_LandsAtItsRecordedSpacing_AtTheSink()
    {
        GameProcess.RequireDisplay();
        int? rate = SinkRecorder.SinkRate();
        Skip.If(rate == null, "no sound server to listen to");
        using var recorder = SinkRecorder.TryStart(rate.Value);
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("takes"));
        long[] at = [0, 72_000, 153_600];
        TakeFile.Write(folder.File("takes/take-20261230-080000.json"), new Take("spaced", DateTimeOffset.UtcNow, 220_000,
            [.. at.Select(a => new TakePress(a, "Left", 0, "sounds/song0_L.wav", 0.8f))]));

        // Played some 4 s in, once the stream has settled: on a busy machine its first seconds
        // break and its blocks grow (to 60 ms), which a first sound set inside a block already
        // taken once came 10 to 18 ms late from; spacing at the start is the beat tests' part.
        var run = GameProcess.Run(folder, ["20 click PauseButton", "40 click PauseTakesButton", "240 click TakeRow0Play", "580 quit"],
            folder.File("prefs.json"), ["--scene", "1", "--takes", folder.File("takes")]);
        var heard = recorder.StopAndRecord();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Events("take.play"));
        var sounds = SinkRecorder.Sounds(heard, 300, gapSeconds: 0.1);
        Assert.True(sounds.Count == 3, $"heard {sounds.Count} sounds: {string.Join(", ", sounds)}");
        // Each sound is placed by its whole clip, not by where it first grows loud: a break on a
        // busy machine can eat a sound's first milliseconds (those frames are dropped, so what
        // follows stays in its place), which would move its first loud sample but not the sound.
        var clip = BeatWindowTests.Mono("sounds/song0_L.wav", 0.8f, 4800);
        var samples = heard.Select(h => h / 32768f).ToArray();
        var starts = sounds.Select(sound => (long)Math.Round(sound.Start * SinkRecorder.Rate))
            .Select(loud => BeatWindowTests.BestLag(samples, clip, loud - 4800, loud + 480) / (double)rate.Value).ToList();
        for (int i = 1; i < 3; i++)
        {
            double expected = (at[i] - at[0]) / 48000.0, measured = starts[i] - starts[0];
            Assert.True(Math.Abs(measured - expected) < 0.005, $"sound {i} came {measured:F4} s after the first, the take says {expected:F4} s; " +
                $"the game said: {string.Join(" / ", run.Output.Split('\n').Where(l => l.Contains("sound") || l.Contains("buffer")))}");
            output.WriteLine($"sound {i}: {measured * 1000:F2} ms after the first, the take says {expected * 1000:F2} ms");
        }
        // A playback is no press: nothing counted, nothing stored.
        Assert.False(File.Exists(folder.File("prefs.json")) && File.ReadAllText(folder.File("prefs.json")).Contains("TapCount"));
    }

    /// <summary>The window's close button during an export: the game asks instead of ending
    /// with a half-written file; closed again, it ends, cancels the export and leaves no file.</summary>
    [SkippableFact]
    public void CloseDuringAnExport_Asks_AndClosedAgainLeavesNoFile()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        // A day of take: minutes to render, so both closes come in the middle of it.
        TakeFile.Write(Path.Combine(takes, "take-20261230-080000.json"), new Take("long", DateTimeOffset.UtcNow, TakeFile.MaxFrames,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        string exports = Path.Combine(folder.Path, "Music", "Arrowtone");
        // A screenshot a second from the export's start: the question is looked for in the first
        // one taken after the game says it holds the quit, whenever the close reaches it.
        File.WriteAllLines(folder.File("s.txt"), ["20 click PauseButton", "40 click PauseTakesButton", "70 click TakeRow0Export",
            .. Enumerable.Range(0, 300).Select(i => $"{120 + 60 * i} screenshot {folder.File($"shot{i}.png")}"), "20000 quit"]);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        foreach (var a in new[] { GameProcess.Executable, "--scene", "1", "--script", folder.File("s.txt"), "--prefs", folder.File("p.json"),
                     "--takes", takes, "--trace", folder.File("trace.jsonl"), "--ads", "nofill" })
            start.ArgumentList.Add(a);
        start.InTestSession();
        start.Environment["HOME"] = folder.Path;
        start.Environment.Remove("XDG_CONFIG_HOME");
        using var game = System.Diagnostics.Process.Start(start)!;
        var err = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEndAsync();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < GameProcess.Patience && !(Directory.Exists(exports) && Directory.GetFiles(exports, "*.tmp").Length > 0))
                Thread.Sleep(20);
            Assert.True(Directory.Exists(exports) && Directory.GetFiles(exports, "*.tmp").Length > 0, "the export never started");

            Assert.True(X11Window.RequestClose(GameProcess.DisplayName, game.Id), "no window to close");
            var trace = new TraceTail(folder.File("trace.jsonl"));
            string? shot = null;
            clock.Restart();
            while (clock.Elapsed < GameProcess.Patience && shot == null && !game.HasExited)
            {
                var events = trace.Read();
                var held = events.FirstOrDefault(e => e.Text("event") == "quit.held");
                if (held.ValueKind != System.Text.Json.JsonValueKind.Undefined)
                    shot = events.Where(e => e.Text("event") == "screenshot" && e.Frame() > held.Frame()).Select(e => e.Text("path")).FirstOrDefault();
                Thread.Sleep(20);
            }
            Assert.False(game.HasExited, "the game ended in the middle of an export without asking");
            Assert.True(shot != null, "the game never said it holds the quit");
            using (var asked = new Screenshot(shot))
            {
                // The two answers, green and red, either side of Back at the bottom of the takes list.
                var finish = asked.Average(262, 582, 10, 12);
                var cancel = asked.Average(1008, 582, 10, 12);
                Assert.True(Screenshot.Distance(finish, (0x1f, 0xae, 0x5a)) < 60, $"no \"finish\" answer: {finish}");
                Assert.True(Screenshot.Distance(cancel, (0xaa, 0x33, 0x44)) < 60, $"no \"cancel\" answer: {cancel}");
            }

            Assert.True(X11Window.RequestClose(GameProcess.DisplayName, game.Id), "no window to close");
            Assert.True(game.WaitForExit(GameProcess.Patience), "the second close did not end the game");
            Assert.True(game.ExitCode == 0, err.Result);
            Assert.Empty(Directory.GetFiles(exports));
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Opens the takes list from the stage as a player does (Escape, then the pause
    /// menu's Takes button) and waits until it lists the takes and takes input: what it first showed.</summary>
    internal static System.Text.Json.JsonElement OpenTakes(LiveGame game)
    {
        game.Send("key --window %@ Escape");
        game.WaitForClick("PauseButton");
        game.Settle();
        // The pause menu's Takes button sits at (640, 340) of the canvas, which is the window.
        game.Send("mousemove --window %1 640 340 sleep 0.1 click 1");
        game.WaitForClick("PauseTakesButton");
        var shown = game.WaitFor("takes.shown");
        game.Settle();
        return shown;
    }
}
