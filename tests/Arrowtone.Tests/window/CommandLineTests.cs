using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>The executable's command line: bad options and script lines, broken content, and a
/// headless scripted run.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--ads sometimes", "sometimes")]
    [InlineData("--scene 9 --headless --frames 1", "--scene 9")]
    [InlineData("--seed ten", "ten")]
    [InlineData("--headless", "--frames")]
    [InlineData("--headless --frames 1 --seed 99999999999", "--seed 99999999999: expected a whole number from -2147483648 to 2147483647")]
    [InlineData("--headless --frames 0", "--frames 0: expected a whole number from 1")]
    [InlineData("--headless --frames 1 --scene -1", "--scene -1: expected a whole number from 0")]
    [InlineData("--headless --frames 1 --prefs |", "--prefs needs a file path")]
    [InlineData("--headless --frames 1 --log |", "--log needs a file path")]
    [InlineData("--headless --frames 1 --trace |", "--trace needs a file path")]
    [InlineData("--headless --frames 1 --script |", "--script needs a file path")]
    [InlineData("--headless --frames 1 --script /", "cannot read the script /: it is a folder")]
    public void BadOption_GivesOneLineNamingIt_AndExitCode2(string arguments, string named)
    {
        // "|" stands for an empty argument.
        var (code, text) = GameProcess.RunCommand([.. arguments.Split(' ').Select(a => a == "|" ? "" : a)]);
        Assert.Equal(2, code);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains(named, text);
        Assert.DoesNotContain("System.", text);
        Assert.DoesNotContain("   at ", text);
    }

    [Theory]
    [InlineData("10 jump PlayButton", ":1:")]
    [InlineData("ten click PlayButton", ":1:")]
    [InlineData("5 keys Left\n6 keys Tab", "Tab")]
    public void BadScriptLine_GivesOneLineNamingIt_AndExitCode2(string script, string named)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("s.txt"), script);
        var (code, text) = GameProcess.RunCommand("--headless", "--script", folder.File("s.txt"));
        Assert.Equal(2, code);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains(named, text);
    }

    /// <summary>Broken content in a copy of the game: a scene naming a type that does not exist,
    /// a prefab that contains itself, an empty sound and a picture cut short. The window is never
    /// opened on it (it ran, drew nothing or crashed at the first press before): one line, exit 1.</summary>
    [Theory]
    [InlineData("unknown type", "scenes/stage.json: $.objects[", "no component type \"Contro2\"")]
    [InlineData("prefab in itself", "prefabs/sounds.json: $.prefabs[0].components[0].Sound_L[0]", "prefab \"Song0_L\" contains itself")]
    [InlineData("empty sound", "prefabs/sounds.json: $.prefabs[", "the sound sounds/song0_L.wav is not a WAV sound")]
    [InlineData("picture cut short", "scenes/stage.json: $.objects[", "the picture images/character/idle.png is cut short")]
    public void BrokenContent_GivesOneLineWithFileAndPlace_AndExitCode1(string broken, string where, string problem)
    {
        using var folder = new TempFolder();
        string copy = Path.Combine(folder.Path, "game");
        CopyFolder(AppContext.BaseDirectory, copy);
        string content = Path.Combine(copy, "content");
        void Edit(string file, Func<string, string> change) => File.WriteAllText(Path.Combine(content, file), change(File.ReadAllText(Path.Combine(content, file))));
        switch (broken)
        {
            case "unknown type": Edit("scenes/stage.json", t => t.Replace("\"type\": \"Contro\"", "\"type\": \"Contro2\"")); break;
            case "prefab in itself": Edit("prefabs/sounds.json", t => t.Replace("\"type\": \"SoundPlayer\",", "\"type\": \"Contro\", \"Sound_L\": [{\"prefab\": \"Song0_L\"}]}, {\"type\": \"SoundPlayer\",")); break;
            case "empty sound": File.WriteAllBytes(Path.Combine(content, "sounds/song0_L.wav"), []); break;
            case "picture cut short":
                string png = Path.Combine(content, "images/character/idle.png");
                File.WriteAllBytes(png, File.ReadAllBytes(png)[..1000]);
                break;
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(copy, "Arrowtone.Desktop.dll"), "--headless", "--frames", "1", "--prefs", folder.File("p.json") })
            start.ArgumentList.Add(a);
        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);
        Assert.True(code == 1, text);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains(where, text);
        Assert.Contains(problem, text);
    }

    [Fact]
    public void HeadlessScript_PlaysLikeTheWindow()
    {
        using var folder = new TempFolder();
        var run = GameProcess.Run(folder, ["10 click PlayButton", "20 keys Left", "21 click SongsButton", "50 click Song3", "80 keys Left", "90 quit"],
            folder.File("prefs.json"), headless: true);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(["sounds/song0_L.wav", "sounds/song3_L.wav"], run.Events("sound").Select(e => e.Text("clip")));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptClickOfWhatIsNotOnTheCanvas_EndsTheRunWithOneLineAndExitCode2_AndTheStoreSaves(bool headless)
    {
        if (!headless)
            GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        var run = GameProcess.Run(folder, ["10 click PlayButton", "20 keys Left", "30 click Song1", "40 keys Left", "50 quit"],
            prefs, headless: headless);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Equal(["arrowtone: script frame 30: click Song1: \"Song1\" is off the canvas"],
            run.Output.Split('\n').Where(l => l.StartsWith("arrowtone:")));
        Assert.Single(run.Events("sound"));
        Assert.Contains("\"TapCount\": 1", File.ReadAllText(prefs));
    }

    /// <summary>--export renders a take with no window and no sound card: 0 for a file written,
    /// 2 for a bad take (one line with the file and the JSON path), 1 for an output that cannot be written.</summary>
    [Theory]
    [InlineData("good", "out.wav", 0, null)]
    [InlineData("bad", "out.wav", 2, "take.json: $.presses[0].clip: \"/etc/passwd\" is not a sound of the game")]
    [InlineData("good", "folder", 1, "cannot write")]
    public void Export_RendersATake_OrSaysWhyNot(string take, string output, int expected, string? line)
    {
        using var folder = new TempFolder();
        string clip = take == "good" ? "sounds/song1_R.wav" : "/etc/passwd";
        File.WriteAllText(folder.File("take.json"), $$"""
            {"format": "arrowtone-take", "version": 1, "name": "t", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000,
             "length": 48000, "presses": [{"at": 100, "action": "Right", "song": 1, "clip": "{{clip}}", "gain": 0.8}]}
            """);
        Directory.CreateDirectory(folder.File("folder"));

        var (code, text) = GameProcess.RunCommand("--export", folder.File("take.json"), "--out", folder.File(output));

        Assert.True(code == expected, text);
        if (line != null)
        {
            Assert.Contains(line, Assert.Single(text.Trim().Split('\n')));
            return;
        }
        Assert.True(new FileInfo(folder.File("out.wav")).Length > 44 + 48000 * 4);
    }

    [Fact]
    public void Version_PrintsTheGamesVersion_AndExitsZero()
    {
        var (code, text) = GameProcess.RunCommand("--version");
        Assert.Equal(0, code);
        Assert.Equal(GameInfo.Version, text.Trim());
    }

    /// <summary>A script of 100,000 lines plays to its end: finding a frame's commands does not
    /// read the whole script (which made this run take many minutes).</summary>
    [Fact]
    public void LongScript_PlaysToItsEnd()
    {
        using var folder = new TempFolder();
        var lines = Enumerable.Range(1, 100_000).Select(f => $"{f} keys {(f % 2 == 0 ? "A" : "B")}").Append("100001 quit");
        File.WriteAllLines(folder.File("long.txt"), lines);

        var (code, text) = GameProcess.RunCommand("--headless", "--script", folder.File("long.txt"), "--prefs", folder.File("p.json"));

        Assert.True(code == 0, text);
    }

    /// <summary>With no X server to talk to, the window is not attempted (the windowing library
    /// would crash the process): one line, exit 1.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("a display no server serves")]
    public void NoDisplay_GivesOneLine_AndExitCode1(string? display)
    {
        // A number far from any the tests lease (a suite beside this one may serve any of those),
        // with no server's socket or lock there.
        if (display != null)
            display = $":{Enumerable.Range(60_000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))}";
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.Executable, "--frames", "5", "--prefs", folder.File("p.json") })
            start.ArgumentList.Add(a);
        if (display == null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);

        Assert.Equal(1, code);
        Assert.StartsWith("arrowtone: no display: ", Assert.Single(text.Trim().Split('\n')));
        Assert.Contains("--headless", text);
    }

    /// <summary>A Wayland session with no X server (XWayland off) is named as such: the window
    /// is an X11 one, and "set DISPLAY" would not tell its player what to do.</summary>
    [Fact]
    public void AWaylandSessionWithoutXWayland_IsNamedInItsLine()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.Executable, "--frames", "5", "--prefs", folder.File("p.json") })
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment["WAYLAND_DISPLAY"] = "wayland-0";

        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);

        Assert.Equal(1, code);
        string line = Assert.Single(text.Trim().Split('\n'));
        Assert.StartsWith("arrowtone: no display: ", line);
        Assert.Contains("Wayland", line);
        Assert.Contains("XWayland", line);
    }

    /// <summary>A graphics driver without OpenGL 3.3 (Mesa told to offer 2.1) lets the window
    /// system start but not make the window: one line says what the game needs and what the
    /// driver said, and the game ends with exit code 1, where Raylib went on into a crash.</summary>
    [SkippableFact]
    public void ADriverWithoutOpenGl33_GetsOneLine_AndExitCode1()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        var start = GameProcess.Command("--frames", "30", "--prefs", folder.File("p.json"));
        start.InTestSession();
        start.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);

        Assert.True(code == 1, $"exit code {code}: {text}");
        string line = Assert.Single(text.Trim().Split('\n'), l => l.StartsWith("arrowtone: ", StringComparison.Ordinal));
        Assert.Contains("OpenGL 3.3", line);
        Assert.DoesNotContain("FATAL", text);
    }

    private static void CopyFolder(string from, string to)
    {
        from = Path.TrimEndingDirectorySeparator(from);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
