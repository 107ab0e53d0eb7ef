using System.Text.RegularExpressions;
using Arrowtone.Platform.Storage;
using Arrowtone.Tests.Window;

namespace Arrowtone.Tests.Runtime;

/// <summary>The one writer of whole files that the preferences, the settings, the takes and the
/// exports share, and the removal of what a killed write left.</summary>
public class AtomicFileTests
{
    [Fact]
    public void Write_ReplacesWhole_OrNeverWhenAskedNotTo_AndAFailureLeavesNothing()
    {
        using var folder = new TempFolder();
        string target = folder.File("take-1.json");

        AtomicFile.Write(target, s => s.Write("one"u8));
        AtomicFile.Write(target, s => s.Write("two"u8));
        Assert.Throws<IOException>(() => AtomicFile.Write(target, s => s.Write("three"u8), replace: false));
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(target, _ => throw new InvalidOperationException()));

        Assert.Equal("two", File.ReadAllText(target));
        Assert.Equal(["take-1.json"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>Only the writer's own temporary names go, and only when no write holds them.</summary>
    [Theory]
    [InlineData("take-1.json.0123456789abcdef.tmp", true)]
    [InlineData("take-1.json.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData("take-1.json.0123456789ABCDEF.tmp", false)]
    [InlineData("take-1.json.0123.tmp", false)]
    [InlineData("take-1.json", false)]
    [InlineData("mine.json.0123456789abcdef.tmp", false)]
    public void RemoveStale_TakesOnlyTheWritersOwnNames(string name, bool removed)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(name), "x");

        AtomicFile.RemoveStale(folder.Path, "take-");

        Assert.Equal(!removed, File.Exists(folder.File(name)));
    }

    [Fact]
    public void RemoveStale_LeavesAWriteUnderWay_AndRemovesLinksAndPipesWithoutFollowingThem()
    {
        using var folder = new TempFolder();
        string held = folder.File("take-1.json.0123456789abcdef.tmp");
        string link = folder.File("take-2.json.0123456789abcdef.tmp");
        string pipe = folder.File("take-3.json.0123456789abcdef.tmp");
        File.WriteAllText(folder.File("precious"), "mine");
        File.CreateSymbolicLink(link, folder.File("precious"));
        FileKinds.MakePipe(pipe);

        using (new FileStream(held, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            Assert.Equal(2, AtomicFile.RemoveStale(folder.Path, "take-"));

        Assert.True(File.Exists(held));
        Assert.Equal("mine", File.ReadAllText(folder.File("precious")));
        Assert.Equal(["precious", "take-1.json.0123456789abcdef.tmp"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>A reader that opened the file before a write goes on reading the file as it was,
    /// whole: the new one is a file of its own put in its place, never bytes written over the
    /// old (which that reader, a player's music program, would see change under it).</summary>
    [Fact]
    public void Write_LeavesAReaderOfTheOldFileWithTheOldFileWhole()
    {
        using var folder = new TempFolder();
        string target = folder.File("take-1.json");
        byte[] old = [.. Enumerable.Range(0, 100_000).Select(i => (byte)'o')];
        File.WriteAllBytes(target, old);

        using var reader = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        AtomicFile.Write(target, s => s.Write("new"u8));

        var read = new MemoryStream();
        reader.CopyTo(read);
        Assert.Equal(old, read.ToArray());
        Assert.Equal("new", File.ReadAllText(target));
    }

    /// <summary>One save, seen by the system calls it makes: its temporary file is synced to the
    /// disk before it is renamed over the target, so a crash or a power cut after the rename
    /// finds the new file whole, never an empty one. Seen through an export, which saves once.</summary>
    [SkippableFact]
    public void OneSave_SyncsItsFileToDisk_BeforeRenamingItOverTheTarget()
    {
        Skip.If(!GameProcess.HasProgram("strace"), "no strace to watch the system calls");
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        File.WriteAllText(take, """
            {"format": "arrowtone-take", "version": 2, "name": "t", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000,
             "length": 4800, "presses": [{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 0.8}]}
            """);
        string target = folder.File("out.wav");
        string calls = folder.File("calls.txt");
        var export = GameProcess.Command("--export", take, "--out", target);
        var traced = new System.Diagnostics.ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "-y", "-qq", "-o", calls, "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "--", export.FileName }
                     .Concat(export.ArgumentList))
            traced.ArgumentList.Add(a);

        var (code, text) = GameProcess.RunProcess(traced, GameProcess.Patience);
        Skip.If(code != 0 && text.Contains("Operation not permitted"), $"strace may not trace here: {text}");
        Assert.True(code == 0, text);

        var lines = File.ReadAllLines(calls);
        string temporary = Regex.Escape(target) + @"\.[0-9a-f]{16}\.tmp";
        int rename = Array.FindIndex(lines, l => Regex.IsMatch(l, $@"\brename(at2?)?\(.*""({temporary})"", .*""{Regex.Escape(target)}""(, \w+)?\) = 0"));
        Assert.True(rename >= 0, $"no rename of a temporary file over {target}:\n{string.Join('\n', lines)}");
        string renamed = Regex.Match(lines[rename], temporary).Value;
        Assert.True(lines[..rename].Any(l => Regex.IsMatch(l, $@"\bf(data)?sync\(\d+<{Regex.Escape(renamed)}>")),
            $"{renamed} was renamed over {target} without being synced first:\n{string.Join('\n', lines)}");
    }
}
