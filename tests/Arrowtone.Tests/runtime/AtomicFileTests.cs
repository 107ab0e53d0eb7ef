using Arrowtone.Platform.Storage;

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
}
