using System.Diagnostics;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Tests.Window;

/// <summary>`--export` against what a hostile file system puts at its input and output, and the
/// temporary files a killed export or game leaves: nothing is replaced that is not a file of its
/// own, nothing hangs, and nothing is left behind.</summary>
public class ExportCommandTests
{
    private const string Take = """
        {"format": "arrowtone-take", "version": 2, "name": "t", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000,
         "length": 48000, "presses": [{"at": 100, "action": "Right", "song": 1, "clip": "sounds/song1_R.wav", "gain": 0.8}]}
        """;

    /// <summary>The output: a file is replaced whole; a pipe or a device is written through and
    /// stays what it is; the take itself, by any path to it, is refused and left byte-identical.</summary>
    [Theory]
    [InlineData("new file", 0, null)]
    [InlineData("existing file", 0, null)]
    [InlineData("link to a file", 0, null)]
    [InlineData("the take", 1, "is the take being exported")]
    [InlineData("link to the take", 1, "is the take being exported")]
    [InlineData("hard link to the take", 1, "is the take being exported")]
    [InlineData("folder", 1, "is a folder")]
    [InlineData("pipe", 0, null)]
    [InlineData("/dev/null", 0, null)]
    [InlineData("/dev/full", 1, "cannot write /dev/full")]
    [InlineData("in a missing folder", 1, "out.wav: its folder does not exist")]
    public void Export_WritesFilesAndPipes_AndNeverReplacesItsInputOrADevice(string output, int expected, string? line)
    {
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        File.WriteAllText(take, Take);
        string target = folder.File("out.wav");
        string? reader = null;
        Thread? reading = null;
        switch (output)
        {
            case "existing file": File.WriteAllText(target, "old"); break;
            case "link to a file": File.WriteAllText(folder.File("real.wav"), "old"); File.CreateSymbolicLink(target, folder.File("real.wav")); break;
            case "the take": target = take; break;
            case "link to the take": File.CreateSymbolicLink(target, take); break;
            case "hard link to the take": Link(take, target); break;
            case "folder": Directory.CreateDirectory(target); break;
            case "pipe":
                FileKinds.MakePipe(target);
                reader = folder.File("read.wav");
                reading = new Thread(() => { using var pipe = File.OpenRead(target); using var into = File.Create(reader); pipe.CopyTo(into); });
                reading.Start();
                break;
            case "/dev/null" or "/dev/full": target = output; break;
            case "in a missing folder": target = folder.File("missing/out.wav"); break;
        }

        var (code, text) = GameProcess.RunCommand("--export", take, "--out", target);

        Assert.True(code == expected, text);
        Assert.Equal(Take, File.ReadAllText(take));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        if (line != null)
            Assert.Contains(line, Assert.Single(text.Trim().Split('\n')));
        switch (output)
        {
            case "new file" or "existing file":
                Assert.True(new FileInfo(target).Length > 44 + 48000 * 4);
                break;
            case "link to a file":
                Assert.NotNull(new FileInfo(target).LinkTarget);
                Assert.True(new FileInfo(folder.File("real.wav")).Length > 44 + 48000 * 4);
                break;
            case "pipe":
                Assert.True(reading!.Join(GameProcess.Patience));
                Assert.Equal(RegularFile.Kind.Pipe, RegularFile.KindOf(target));
                var wav = File.ReadAllBytes(reader!);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
                Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
                break;
            case "/dev/null" or "/dev/full":
                Assert.Equal(RegularFile.Kind.CharacterDevice, RegularFile.KindOf(target));
                break;
        }
    }

    /// <summary>The input: a pipe or a device named as the take is refused in one line (exit 2),
    /// never waited on or read without end.</summary>
    /// <summary>An export's file is renamed into its folder and then the folder is synced, so a
    /// machine that loses its power just after keeps the new file (the system calls, as strace
    /// sees them: the rename, then the folder opened and synced).</summary>
    [SkippableFact]
    public void AnExport_SyncsItsFolder_AfterTheRename()
    {
        Skip.IfNot(GameProcess.HasProgram("strace"), "needs strace");
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        File.WriteAllText(take, Take);
        // One file a thread (-ff): a thread's own calls, each on a line of its own however
        // busy the machine (with one file, strace splits a call another thread interrupts).
        string calls = folder.File("calls");
        var start = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-ff", "-e", "trace=openat,fsync,rename,renameat,renameat2", "-o", calls, "dotnet", GameProcess.Executable,
                     "--export", take, "--out", folder.File("out.wav") })
            start.ArgumentList.Add(a);
        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);
        Assert.True(code == 0, text);

        string renameOnto = $"\"{folder.File("out.wav")}\"";
        var lines = Directory.GetFiles(folder.Path, "calls.*").Select(File.ReadAllLines)
            .SingleOrDefault(l => l.Any(c => c.Contains("rename") && c.Contains(renameOnto)));
        Assert.True(lines != null, "no thread renamed onto out.wav");
        int renamed = Array.FindIndex(lines, l => l.Contains("rename") && l.Contains(renameOnto) && l.Contains("= 0"));
        Assert.True(renamed >= 0, "the rename onto out.wav failed");
        var opened = lines.Skip(renamed).Select(l => System.Text.RegularExpressions.Regex.Match(l, $@"openat\(AT_FDCWD, ""{System.Text.RegularExpressions.Regex.Escape(folder.Path)}"", O_RDONLY\) = (\d+)"))
            .FirstOrDefault(m => m.Success);
        Assert.True(opened != null, "the folder was not opened after the rename");
        Assert.Contains(lines.Skip(renamed), l => l.StartsWith($"fsync({opened.Groups[1].Value})", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pipe", "is a pipe, not a take file")]
    [InlineData("link to /dev/zero", "is a device, not a take file")]
    [InlineData("take with a byte order mark", null)]
    public void Export_OfAPipeOrADevice_IsRefusedInOneLine(string input, string? line)
    {
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        switch (input)
        {
            case "pipe": FileKinds.MakePipe(take); break;
            case "link to /dev/zero": File.CreateSymbolicLink(take, "/dev/zero"); break;
            case "take with a byte order mark": File.WriteAllText(take, Take, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true)); break;
        }

        var (code, text) = GameProcess.RunCommand("--export", take, "--out", folder.File("out.wav"));

        if (line == null)
        {
            Assert.True(code == 0, text);
            return;
        }
        Assert.True(code == 2, text);
        Assert.Contains(line, Assert.Single(text.Trim().Split('\n')));
        Assert.False(File.Exists(folder.File("out.wav")));
    }

    /// <summary>SIGTERM in the middle of a long export stops it at once and removes the partial
    /// file; what a SIGKILL leaves is removed by the next export to the same file.</summary>
    [Fact]
    public void StoppedExport_LeavesNothing_AndAKilledOnesFileGoesAtTheNextExport()
    {
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        // An hour of take: minutes to render, so every stop below comes in the middle.
        File.WriteAllText(take, Take.Replace("\"length\": 48000", $"\"length\": {48000L * 3600}"));
        string output = folder.File("out.wav");

        foreach (var signal in new[] { "TERM", "KILL" })
        {
            using var export = Process.Start(GameProcess.Command("--export", take, "--out", output))!;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < GameProcess.Patience && !Directory.GetFiles(folder.Path, "out.wav.*.tmp").Any(f => new FileInfo(f).Length > 1 << 20))
                Thread.Sleep(20);
            Assert.NotEmpty(Directory.GetFiles(folder.Path, "out.wav.*.tmp"));
            Process.Start("kill", [$"-{signal}", export.Id.ToString()])!.WaitForExit();
            Assert.True(export.WaitForExit(GameProcess.Patience), $"SIGTERM did not stop the export");
            if (signal == "TERM")
            {
                Assert.Equal(143, export.ExitCode);
                Assert.Contains("was not written", export.StandardError.ReadToEnd());
                Assert.Empty(Directory.GetFiles(folder.Path, "out.wav*"));
            }
        }
        Assert.Single(Directory.GetFiles(folder.Path, "out.wav.*.tmp"));

        File.WriteAllText(take, Take);
        var (code, text) = GameProcess.RunCommand("--export", take, "--out", output);

        Assert.True(code == 0, text);
        Assert.Equal(["out.wav", "take.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>A game's start removes the half-written takes that killed games left in its takes
    /// folder, and leaves alone one that a running game is writing, and every other file.</summary>
    [Fact]
    public void GameStart_RemovesStaleTemporaryTakes_ButNotOneBeingWritten()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        Directory.CreateDirectory(takes);
        string[] stale = ["take-20261230-101010.json.0123456789abcdef.tmp", "take-20261230-101010.json.0123456789abcdef0123456789abcdef.tmp"];
        string[] kept = ["take-20261230-101010.json", "notes.tmp", "take-mine.tmp", "take-20261230-101010.json.NOTHEX0123456789.tmp"];
        foreach (var name in stale.Concat(kept))
            File.WriteAllText(Path.Combine(takes, name), "x");
        string writing = Path.Combine(takes, "take-20261230-111111.json.fedcba9876543210.tmp");
        using (var held = new FileStream(writing, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            var (code, text) = GameProcess.RunCommand("--headless", "--frames", "30", "--takes", takes, "--prefs", folder.File("prefs.json"));
            Assert.True(code == 0, text);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < GameProcess.Patience && stale.Any(n => File.Exists(Path.Combine(takes, n))))
                Thread.Sleep(20);
        }

        Assert.Equal(kept.Append(Path.GetFileName(writing)).Order(StringComparer.Ordinal),
            Directory.GetFiles(takes).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>Exports are named after their takes: a game's start removes what a killed export
    /// left in the music folder and its stems folders whatever the take's name, and leaves the
    /// exports themselves and every other file.</summary>
    [Fact]
    public void GameStart_RemovesWhatAKilledExportLeft_UnderAnyTakesName()
    {
        using var folder = new TempFolder();
        string exports = Path.Combine(folder.Path, "Music", "Arrowtone");
        Directory.CreateDirectory(Path.Combine(exports, "Jam-stems"));
        string[] stale = ["Jam.wav.0123456789abcdef.tmp", "Große Nacht.mid.0123456789abcdef.tmp", "Jam-stems/Jam-groove.wav.fedcba9876543210.tmp"];
        string[] kept = ["Jam.wav", "Jam.mid", "Jam-stems/Jam-groove.wav", "notes.tmp", "Jam.wav.NOTHEX0123456789.tmp"];
        foreach (var name in stale.Concat(kept))
            File.WriteAllText(Path.Combine(exports, name), "x");
        var start = GameProcess.Command("--headless", "--frames", "30", "--takes", folder.File("takes"), "--prefs", folder.File("prefs.json"));
        start.Environment["HOME"] = folder.Path;
        start.Environment.Remove("XDG_CONFIG_HOME");

        var (code, text) = GameProcess.RunProcess(start, GameProcess.Patience);
        Assert.True(code == 0, text);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < GameProcess.Patience && stale.Any(n => File.Exists(Path.Combine(exports, n))))
            Thread.Sleep(20);

        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(exports, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(exports, f)).Order(StringComparer.Ordinal));
    }

    private static void Link(string existing, string link)
    {
        using var ln = Process.Start("ln", [existing, link])!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }
}
