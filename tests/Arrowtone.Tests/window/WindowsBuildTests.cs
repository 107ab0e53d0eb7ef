using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>The Windows build, as the release zip holds it, under Debian's Wine: it says its
/// version, plays the stage from a script (presses, a take recorded, a screenshot) in a window
/// of the test display, and exports that take to the very WAV file the Linux build writes.
/// Skipped, and said so, where Wine is not installed (.ci/run installs it).</summary>
[LongRunning(80)]
public class WindowsBuildTests
{
    private static readonly Lazy<string> Build = new(Publish);
    private static readonly string? WineProgram = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64" }.FirstOrDefault(File.Exists);

    [SkippableFact]
    public void TheWindowsBuild_UnderWine_PlaysATake_AndExportsTheSameWavAsLinux()
    {
        string wine = RequireWine();
        using var folder = new TempFolder();
        string prefix = MakePrefix(wine, folder);
        string exe = Path.Combine(Build.Value, "Arrowtone.exe");

        var version = Wine(wine, prefix, "mshtml=", [exe, "--version"]);
        Assert.True(version.ExitCode == 0, version.Text);
        Assert.Contains("1.2.3", version.Text);
        // A player opening the folder sees the game, not the runtime's two hundred files.
        var top = Directory.GetFileSystemEntries(Build.Value).Select(Path.GetFileName).ToList();
        Assert.True(top.Count <= 16, $"{top.Count} files at the top of the folder: {string.Join(", ", top)}");

        string takes = folder.File("takes");
        Directory.CreateDirectory(takes);
        File.WriteAllLines(folder.File("s.txt"), ["20 keys R", "40 keys Left", "60 keys Right", "80 keys Space", "100 keys R",
            $"110 screenshot {Windows(folder.File("stage.png"))}", "130 quit"]);
        var play = Wine(wine, prefix, "mshtml=", [exe, "--script", Windows(folder.File("s.txt")), "--prefs", Windows(folder.File("p.json")),
            "--takes", Windows(takes), "--scene", "1", "--ads", "nofill", "--log", Windows(folder.File("game.log"))], window: true,
            log: folder.File("game.log"));
        Assert.True(play.ExitCode == 0, $"exit code {play.ExitCode}: {play.Text}\nthe game's log:\n{ReadLog(folder.File("game.log"))}");
        Assert.Contains("Left arrow pressed", play.Text);
        Assert.True(new FileInfo(folder.File("stage.png")).Length > 10_000, "no screenshot of the stage");
        string take = Assert.Single(Directory.GetFiles(takes, "*.json"));

        var windows = Wine(wine, prefix, "mshtml=", [exe, "--export", Windows(take), "--out", Windows(folder.File("windows.wav"))]);
        Assert.True(windows.ExitCode == 0, windows.Text);
        var (code, text) = GameProcess.RunCommand("--export", take, "--out", folder.File("linux.wav"));
        Assert.True(code == 0, text);
        var linux = File.ReadAllBytes(folder.File("linux.wav"));
        Assert.True(linux.Length > 44 + 4 * 48000, "the Linux export holds less than a second");
        Assert.True(linux.AsSpan().SequenceEqual(File.ReadAllBytes(folder.File("windows.wav"))), "the Windows build's export differs from the Linux build's");
    }

    /// <summary>Raylib's device, the Windows build's sound, opens again when the sound goes and
    /// comes back (Wine plays it through the test's own sound server, which is killed and started
    /// anew): the presses after it are heard. It used to stay silent until the game was started
    /// again.</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheWindowsBuild_UnderWine_IsHeardAgain_WhenItsSoundComesBack()
    {
        string wine = RequireWine();
        Skip.IfNot(GameProcess.HasProgram("pulseaudio") && GameProcess.HasProgram("parec"), "needs pulseaudio and parec");
        using var folder = new TempFolder();
        string prefix = MakePrefix(wine, folder);
        string runtime = SoundServerTests.RuntimeFolder(folder, "pulse");
        // The server goes at frame 150, another is up at frame 300; the game opens its device
        // again 4 s after the loss, then every 2 s; three presses from frame 720, two seconds
        // apart (a sound lasts 1.35 s).
        string tracePath = folder.File("trace.jsonl");
        using var servers = new ReplacedSoundServer(runtime, new TraceTail(tracePath), killAt: 150, startAt: 300);
        File.WriteAllLines(folder.File("s.txt"), ["10 click PlayButton", "720 keys Left", "840 keys Left", "960 keys Left", "1020 quit"]);
        var play = Wine(wine, prefix, "mshtml=", [Path.Combine(Build.Value, "Arrowtone.exe"), "--script", Windows(folder.File("s.txt")),
            "--prefs", Windows(folder.File("p.json")), "--ads", "nofill", "--trace", Windows(tracePath)], window: true,
            setUp: start =>
            {
                servers.First.Serve(start);
                start.Environment["ARROWTONE_TRACE_TICKS"] = "1";
            },
            whileRunning: servers.Step);
        int? sounds = servers.Sounds();

        Assert.True(sounds != null, $"the game ended before its second sound server started\n{play.Text}");
        Assert.True(play.ExitCode == 0, $"exit code {play.ExitCode}: {play.Text}");
        Assert.Contains(play.Text.Split('\n'), l => l.Contains("sound is back"));
        Assert.True(sounds == 3, $"the new server heard {sounds} sounds for the 3 presses\n{play.Text}");
    }

    private static string RequireWine()
    {
        GameProcess.RequireDisplay();
        Skip.If(WineProgram == null, "Wine is not installed (Debian: apt-get install wine64): the Windows build is not tried");
        return WineProgram;
    }

    /// <summary>A Wine prefix of the test's own, made with Wine's .NET Framework and browser
    /// loaders left out (they would offer to download themselves); the game's runtime is its own.
    /// One a test: a prefix's session outlives its programs a while, with the display and the
    /// sound server of the test that started it; with one prefix for both tests, the second
    /// test's game was killed once in a busy suite (exit code 137).</summary>
    private static string MakePrefix(string wine, TempFolder folder)
    {
        string prefix = folder.File("wine");
        var boot = Wine(wine, prefix, "mscoree,mshtml=", ["wineboot", "-i"]);
        Assert.True(boot.ExitCode == 0, $"wineboot: {boot.Text}");
        return prefix;
    }

    private static string ReadLog(string path) => File.Exists(path) ? File.ReadAllText(path) : "(none)";

    /// <summary>Wine's name of a file of this machine: its drive Z: is the root folder.</summary>
    private static string Windows(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>Runs <paramref name="arguments"/> under Wine, five minutes at most (a busy suite
    /// slows Wine's start and its software drawing); a run that does not end says what the game
    /// had logged to <paramref name="log"/> by then.</summary>
    private static (int ExitCode, string Text) Wine(string wine, string prefix, string overrides, string[] arguments, bool window = false,
        Action<ProcessStartInfo>? setUp = null, Action? whileRunning = null, string? log = null)
    {
        var start = new ProcessStartInfo(wine) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        if (window)
            start.InTestSession();
        else
            start.Environment["DISPLAY"] = GameProcess.DisplayName;
        start.Environment["WINEPREFIX"] = prefix;
        start.Environment["WINEDEBUG"] = "-all";
        start.Environment["WINEDLLOVERRIDES"] = overrides;
        setUp?.Invoke(start);
        int code;
        string text;
        try
        {
            (code, text) = GameProcess.RunProcess(start, TimeSpan.FromMinutes(5), whileRunning);
        }
        catch (TimeoutException e) when (log != null)
        {
            throw new TimeoutException($"{e.Message}; the game's log then:\n{ReadLog(log)}", e);
        }
        // The sound library's complaints where it finds no card are not the game's.
        return (code, string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal))));
    }

    /// <summary>The Windows folder of the release zip, made once for this test run by the
    /// script tools/package/package.sh makes it with (the runtime in a folder of its own).</summary>
    private static string Publish()
    {
        string root = ReleaseBuild.Repository();
        string output = Directory.CreateTempSubdirectory("arrowtone-windows-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(output, recursive: true);
        string game = Path.Combine(output, "game");
        var start = new ProcessStartInfo(Path.Combine(root, "tools", "package", "windows.sh")) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        // Built in a folder of its own: the release archive's test publishes the same projects
        // at the same time, and two restores of one obj folder for two systems spoil each other.
        foreach (var a in new[] { game, "1.2.3", "--", "--artifacts-path", Path.Combine(output, "artifacts") })
            start.ArgumentList.Add(a);
        var (code, text) = GameProcess.RunProcess(start, TimeSpan.FromMinutes(10));
        Assert.True(code == 0, $"tools/package/windows.sh: {text}");
        return game;
    }
}
