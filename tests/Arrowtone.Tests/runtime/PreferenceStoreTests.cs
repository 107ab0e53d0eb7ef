using System.Text;
using System.Text.Json;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Tests.Runtime;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];

    private string FilePath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open(string? path = null) => PreferenceStore.Open(path ?? FilePath, _warnings.Add);

    /// <summary>What a fresh open of the file would read, without touching the store under test.</summary>
    private Dictionary<string, int> OnDisk(string? path = null) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path ?? FilePath))!;

    [Fact]
    public void SaveThatFails_IsReportedAndRetried_AndKeepsEveryValueInMemory()
    {
        // The folder the file should go in is a plain file, so no save can succeed.
        File.WriteAllText(_folder.File("blocked"), "");
        string path = Path.Combine(_folder.File("blocked"), "prefs.json");
        using (var store = Open(path))
        {
            store.SetInt("TapCount", 4);
            store.Tick(PreferenceStore.AutoSaveDelay);
            Assert.Single(_warnings);
            Assert.Contains(path, _warnings[0]);
            Assert.Equal(4, store.GetInt("TapCount"));

            store.Tick(PreferenceStore.RetryDelay - 0.1);
            Assert.Single(_warnings);
            store.Tick(0.2);
            Assert.Equal(2, _warnings.Count);

            File.Delete(_folder.File("blocked"));
            store.Tick(PreferenceStore.RetryDelay);
            Assert.Equal(2, _warnings.Count);
            Assert.Equal(4, OnDisk(path)["TapCount"]);
        }
    }

    [Fact]
    public void AbsentKey_ReadsAsTheDefaultOfEachRead_AndASetIsSeenAtOnce()
    {
        using var store = Open();

        Assert.Equal(2, store.GetInt("SelectedSkin", 2));
        Assert.Equal(1, store.GetInt("SelectedSkin", 1));
        Assert.Equal(0, store.GetInt("SelectedSkin"));

        store.SetInt("SelectedSkin", 5);
        Assert.Equal(5, store.GetInt("SelectedSkin", 2));
        store.SetInt("SelectedSkin", 0);
        Assert.Equal(0, store.GetInt("SelectedSkin", 2));
    }

    [Fact]
    public void Store_KeepsValuesAcrossReopen_WhenClosedWithoutAFlush()
    {
        using (var store = Open())
        {
            store.SetInt("TapCount", 12);
            store.SetInt("SkinUnlocked7", int.MinValue);
            store.SetInt("Nobody's", int.MaxValue);
        }

        using var reopened = Open();

        Assert.Equal(new Dictionary<string, int> { ["TapCount"] = 12, ["SkinUnlocked7"] = int.MinValue, ["Nobody's"] = int.MaxValue },
            reopened.Values);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void SetValue_ReachesTheFileByItselfWithinASecondOfGameTime()
    {
        using var store = Open();
        store.SetInt("TapCount", 3);

        for (int frame = 0; frame < 60 && !File.Exists(FilePath); frame++)
            store.Tick(1.0 / 60);

        Assert.Equal(3, OnDisk()["TapCount"]);

        store.SetInt("TapCount", 4);
        for (int frame = 0; frame < 60; frame++)
            store.Tick(1.0 / 60);
        Assert.Equal(4, OnDisk()["TapCount"]);
    }

    [Fact]
    public void RunningGame_SavesASetWithinASecond_WithNoFlush()
    {
        var store = Open();
        using var host = new Platform.Headless.HeadlessHost(TestContent.Library, TestContent.StageScene, store);
        host.Step();
        store.SetInt("SelectedSkin", 9);

        host.Run(1);

        Assert.Equal(9, OnDisk()["SelectedSkin"]);
        Assert.Empty(host.Trace.Of("store.flush"));
    }

    [Fact]
    public void Flush_WritesAtOnce_IntoAFolderThatDidNotExist_LeavingNoTemporaryFile()
    {
        string path = _folder.File(Path.Combine("new", "deeper", "prefs.json"));
        using var store = Open(path);
        store.SetInt("SkinUnlocked4", 1);

        store.Flush();

        Assert.Equal(new Dictionary<string, int> { ["SkinUnlocked4"] = 1 }, OnDisk(path));
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void DeleteAll_RemovesEveryEntry_AlsoKeysThatAreNotTheGames()
    {
        File.WriteAllText(FilePath, """{"TapCount": 12, "SomeOtherGame.Volume": 7}""");
        var store = Open();
        Assert.Equal(7, store.GetInt("SomeOtherGame.Volume"));

        store.DeleteAll();

        Assert.Empty(store.Values);
        Assert.Equal(-1, store.GetInt("SomeOtherGame.Volume", -1));
        Assert.Equal(2, store.GetInt("TapCount", 2));
        store.Dispose();
        using var reopened = Open();
        Assert.Empty(reopened.Values);
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"TapCount": 12, "SelectedSkin": """)]
    [InlineData("")]
    [InlineData("""{"TapCount": 1e12}""")]
    [InlineData("""{"TapCount": 2147483648}""")]
    [InlineData("""{"TapCount": 1.5}""")]
    [InlineData("""{"TapCount": "x"}""")]
    [InlineData("""{"TapCount": true}""")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("null")]
    public void UnreadableFile_IsMovedAsideWithItsBytes_NamedInAWarning_AndTheStoreStartsEmpty(string contents)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(contents);
        File.WriteAllBytes(FilePath, bytes);

        using var store = Open();

        Assert.Empty(store.Values);
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var warning = Assert.Single(_warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(aside, warning);

        store.SetInt("TapCount", 1);
        store.Flush();
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(1, OnDisk()["TapCount"]);
    }

    [Fact]
    public void UnreadableFiles_OneAfterAnother_AreEachKept()
    {
        byte[] first = Encoding.UTF8.GetBytes("{ broken");
        byte[] second = Encoding.UTF8.GetBytes("[\"also broken\"]");

        File.WriteAllBytes(FilePath, first);
        Open().Dispose();
        File.WriteAllBytes(FilePath, second);
        Open().Dispose();

        var kept = Directory.GetFiles(_folder.Path).Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, b => b.SequenceEqual(first));
        Assert.Contains(kept, b => b.SequenceEqual(second));
        Assert.Equal(2, _warnings.Count);
    }
}
