/*
 * Runs PreferenceStore against real files in a temporary folder, with a fake clock in place of
 * waiting. xUnit builds a new instance for each test case, so the folder, the warning list and the
 * clock are fresh every time. A test usually lays something at FilePath, opens a store with Open,
 * sets values, then saves by Wait, Flush or closing the store. It then judges the result from
 * outside the store: OnDisk parses the file itself, Entries lists what lies in the folder, and
 * _warnings holds what was reported.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Arrowtone.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Arrowtone.Tests.Runtime;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Shared by the stores a test opens through Open, so counts add up across reopens: a later
    /// Assert.Single also proves that the later store added nothing.
    /// </summary>
    private readonly List<string> _warnings = [];
    /// <summary>
    /// The stores' autosave and retry delays run on this clock alone, so no time passes for them
    /// unless a test calls Wait.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();

    private string FilePath => _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open(string? path = null) => PreferenceStore.Open(path ?? FilePath, _warnings.Add, time: _clock);

    /// <summary>
    /// Advance runs the timers that fall due before it returns, so a test can read the file
    /// straight after.
    /// </summary>
    private void Wait(double seconds) => _clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>What a fresh open of the file would read, without touching the store under test.</summary>
    private Dictionary<string, int> OnDisk(string? path = null) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path ?? FilePath))!;

    /// <summary>The folder's entries other than the lock file every open store keeps beside its file.</summary>
    private string[] Entries(string? folder = null) => Directory.GetFileSystemEntries(folder ?? _folder.Path)
        .Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void AbsentKey_ReadsAsTheDefaultOfEachRead_AndASetIsSeenAtOnce()
    {
        using var store = Open();

        // Three reads of one absent key give 2, 1 and 0: a default answers its own read and is not
        // stored for the next.
        Assert.Equal(2, store.GetInt("SelectedSkin", 2));
        Assert.Equal(1, store.GetInt("SelectedSkin", 1));
        Assert.Equal(0, store.GetInt("SelectedSkin"));

        store.SetInt("SelectedSkin", 5);
        Assert.Equal(5, store.GetInt("SelectedSkin", 2));
        // A stored 0 is a value, not an absence, so the default 2 must not come back.
        store.SetInt("SelectedSkin", 0);
        Assert.Equal(0, store.GetInt("SelectedSkin", 2));
    }

    [Fact]
    public void Store_KeepsValuesAcrossReopen_WhenClosedWithoutAFlush()
    {
        using (var store = Open())
        {
            // The clock is never moved here, so the autosave cannot have written these; only
            // closing the store can. The two extremes of int show that the whole 32-bit range
            // survives the file.
            store.SetInt("TapCount", 12);
            store.SetInt("SkinUnlocked7", int.MinValue);
            store.SetInt("Nobody's", int.MaxValue);
        }

        using var reopened = Open();

        Assert.Equal(new Dictionary<string, int> { ["TapCount"] = 12, ["SkinUnlocked7"] = int.MinValue, ["Nobody's"] = int.MaxValue },
            reopened.Values);
        Assert.Empty(_warnings);
    }

    /// <summary>The autosave counts wall-clock time on a timer of its own: no frame runs here at
    /// all, and a frame (Tick) never writes.</summary>
    [Fact]
    public void SetValue_ReachesTheFileHalfASecondLater_WithNoFrames_AndNoFrameWrites()
    {
        using var store = Open();
        store.SetInt("TapCount", 3);
        store.Tick();
        // Stops 10 ms short of the delay, when the file must not exist yet; the next 10 ms
        // complete it.
        Wait(PreferenceStore.AutoSaveDelay - 0.01);
        Assert.False(File.Exists(FilePath));

        Wait(0.01);
        Assert.Equal(3, OnDisk()["TapCount"]);

        store.SetInt("TapCount", 4);
        store.SetInt("TapCount", 5);
        store.Tick();
        // The file still holds 3 after two sets and a frame. One delay later it holds 5, the last
        // value set.
        Assert.Equal(3, OnDisk()["TapCount"]);
        Wait(PreferenceStore.AutoSaveDelay);
        Assert.Equal(5, OnDisk()["TapCount"]);
    }

    /// <summary>A running game whose frames have stopped coming: a set is on disk once its
    /// delay has passed on the clock, with no frame between (the save runs on the store's timer,
    /// not on frames).</summary>
    [Fact]
    public void RunningGame_SavesASetAfterItsDelay_WithNoFrameBetween()
    {
        var store = PreferenceStore.Open(FilePath, _warnings.Add, time: _clock);
        using var host = new Platform.Headless.HeadlessHost(TestContent.Library, TestContent.StageScene, store);
        host.Step();
        store.SetInt("SelectedSkin", 9);

        Wait(PreferenceStore.AutoSaveDelay);

        Assert.Equal(9, OnDisk()["SelectedSkin"]);
        // No flush in the host's trace, so it was the store's own timer that wrote the value.
        Assert.Empty(host.Trace.Of("store.flush"));
    }

    [Fact]
    public void SaveThatFails_IsReportedOnTheNextFrameAndRetried_AndKeepsEveryValueInMemory()
    {
        // The folder the file should go in is a plain file, so no save can succeed.
        File.WriteAllText(_folder.File("blocked"), "");
        string path = Path.Combine(_folder.File("blocked"), "prefs.json");
        using (var store = Open(path))
        {
            store.SetInt("TapCount", 4);
            Wait(PreferenceStore.AutoSaveDelay);
            // The save has already failed on the timer, but the warning is held until a frame asks
            // for it with Tick.
            Assert.Empty(_warnings);
            store.Tick();
            Assert.Contains(path, Assert.Single(_warnings));
            Assert.Equal(4, store.GetInt("TapCount"));

            // The first wait ends 0.1 s before the retry is due, so there is still one warning;
            // the next 0.2 s carry the clock 0.1 s past it, and the second failure is reported.
            Wait(PreferenceStore.RetryDelay - 0.1);
            store.Tick();
            Assert.Single(_warnings);
            Wait(0.2);
            store.Tick();
            Assert.Equal(2, _warnings.Count);

            // With the plain file gone the folder can be made, so the next retry succeeds. It adds
            // no third warning, and the 4 set before both failures is what reaches the disk.
            File.Delete(_folder.File("blocked"));
            Wait(PreferenceStore.RetryDelay);
            store.Tick();
            Assert.Equal(2, _warnings.Count);
            Assert.Equal(4, OnDisk(path)["TapCount"]);
        }
    }

    [Fact]
    public void Flush_WritesAtOnce_IntoAFolderThatDidNotExist_LeavingNoTemporaryFile()
    {
        string path = _folder.File(Path.Combine("new", "deeper", "prefs.json"));
        using var store = Open(path);
        store.SetInt("SkinUnlocked4", 1);

        // The clock stands still, so the write is Flush's own and not the autosave's.
        store.Flush();

        Assert.Equal(new Dictionary<string, int> { ["SkinUnlocked4"] = 1 }, OnDisk(path));
        Assert.Equal(["prefs.json"], Entries(Path.GetDirectoryName(path)));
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
        // Closed by hand, not by a using, because the reopen below must come after this store has
        // saved and let go of the file.
        store.Dispose();
        using var reopened = Open();
        Assert.Empty(reopened.Values);
        // Deleting every entry leaves the file in place with nothing in it, rather than removing
        // it.
        Assert.Equal(["prefs.json"], Entries());
    }

    /// <summary>
    /// Valid JSON counts as unreadable too when its root is not an object, as with the array and
    /// null. The last case is a byte order mark with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"TapCount": 12, "SelectedSkin": """)]
    [InlineData("")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("null")]
    [InlineData("\uFEFF")]
    public void UnreadableFile_IsMovedAsideWithItsBytes_NamedInAWarning_AndTheStoreStartsEmpty(string contents)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(contents);
        File.WriteAllBytes(FilePath, bytes);

        using var store = Open();

        Assert.Empty(store.Values);
        // The file is moved, not copied: the path is free after the open, and the one entry left
        // in the folder is the file set aside.
        Assert.False(File.Exists(FilePath));
        string aside = _folder.File(Assert.Single(Entries()));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var warning = Assert.Single(_warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(aside, warning);

        store.SetInt("TapCount", 1);
        store.Flush();
        // The new save goes to the freed path and must not touch the bytes set aside.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(1, OnDisk()["TapCount"]);
    }

    [Fact]
    public void UnreadableFiles_OneAfterAnother_AreEachKept()
    {
        byte[] first = Encoding.UTF8.GetBytes("{ broken");
        byte[] second = Encoding.UTF8.GetBytes("[\"also broken\"]");

        File.WriteAllBytes(FilePath, first);
        // Nothing is set before closing, so no new preference file is written and the folder ends
        // up holding only the files set aside.
        Open().Dispose();
        File.WriteAllBytes(FilePath, second);
        Open().Dispose();

        var kept = Entries().Select(f => File.ReadAllBytes(_folder.File(f))).ToList();
        // Two files here mean the second was given a name of its own and did not overwrite the
        // first.
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, b => b.SequenceEqual(first));
        Assert.Contains(kept, b => b.SequenceEqual(second));
        Assert.Equal(2, _warnings.Count);
    }

    /// <summary>
    /// Each row is a label for the failure message, the file's bytes, and the texts the warning
    /// must contain, none where nothing is dropped. TapCount 5 and SelectedSkin 3 are the good
    /// entries throughout. A key that cannot be shown is named by its place, counted from 1, so the
    /// second entry is "entry 2". 5.0 is refused although its value is whole, and 4294967296 is 2
    /// to the 32nd, past what an int holds.
    /// </summary>
    public static TheoryData<string, byte[], string[]> PartlyBadFiles => new()
    {
        { "a byte order mark", [0xEF, 0xBB, 0xBF, .. """{"TapCount": 5, "SelectedSkin": 3}"""u8], [] },
        { "a key that is not UTF-8", [.. "{\"TapCount\": 5, \"Skin"u8, 0xE9, .. "\": 1, \"SelectedSkin\": 3}"u8], ["entry 2 (its key is not UTF-8 text)"] },
        { "a fraction", """{"TapCount": 5, "Volume": 5.0, "SelectedSkin": 3}"""u8.ToArray(), ["\"Volume\" (its value 5.0 is not a 32-bit integer)"] },
        { "a text", """{"TapCount": 5, "Volume": "5", "SelectedSkin": 3}"""u8.ToArray(), ["\"Volume\" (its value \"5\" is not a 32-bit integer)"] },
        { "a null", """{"TapCount": 5, "Volume": null, "SelectedSkin": 3}"""u8.ToArray(), ["\"Volume\" (its value null is not a 32-bit integer)"] },
        { "a number past 32 bits", """{"TapCount": 5, "Volume": 4294967296, "SelectedSkin": 3}"""u8.ToArray(), ["\"Volume\" (its value 4294967296 is not a 32-bit integer)"] },
        { "two bad values", """{"A": true, "TapCount": 5, "B": [1], "SelectedSkin": 3}"""u8.ToArray(), ["\"A\" (its value true is not a 32-bit integer)", "\"B\" (its value [...] is not a 32-bit integer)"] },
    };

    /// <summary>A file with some bad entries keeps every good one; the bad ones are named in one
    /// line, and the file as it was is kept aside whenever anything was dropped.</summary>
    [Theory]
    [MemberData(nameof(PartlyBadFiles))]
    public void PartlyBadFile_KeepsEveryGoodKey_DropsAndNamesTheBadOnes_AndKeepsTheBytesAside(string what, byte[] bytes, string[] dropped)
    {
        File.WriteAllBytes(FilePath, bytes);

        using var store = Open();

        // Sorted by key on both sides, since the order of a dictionary's entries is not promised.
        Assert.True(new Dictionary<string, int> { ["TapCount"] = 5, ["SelectedSkin"] = 3 }.OrderBy(p => p.Key).SequenceEqual(store.Values.OrderBy(p => p.Key)), what);
        // A byte order mark alone costs no entry, so there is no warning and no copy, and the file
        // stays where it is.
        if (dropped.Length == 0)
        {
            Assert.Empty(_warnings);
            Assert.Equal(["prefs.json"], Entries());
            return;
        }
        string warning = Assert.Single(_warnings);
        foreach (var d in dropped)
            Assert.Contains(d, warning);
        string aside = Assert.Single(Entries(), e => e != "prefs.json");
        Assert.Contains(aside, warning);
        Assert.Equal(bytes, File.ReadAllBytes(_folder.File(aside)));
        // Dropped entries do not stop the store from saving, unlike a file it may not replace.
        Assert.True(store.Saves);
    }

    /// <summary>Things at the path that are not a preference file: none may hang the start, eat
    /// the memory or be written through.</summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("too big")]
    public async Task OddThingAtThePath_IsMovedAsideAtOnce_AndSavesGoOn(string what)
    {
        switch (what)
        {
            case "pipe": MakeFifo(FilePath); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            // One byte over the limit, the smallest file that is too big.
            case "too big": File.WriteAllBytes(FilePath, new byte[PreferenceFile.MaxBytes + 1]); break;
        }
        // Opening does not wait on what lies there (a pipe with no writer would hold a read for ever).
        using var store = await Task.Run(() => Open()).WaitAsync(Arrowtone.Tests.Window.GameProcess.Patience);
        // Reached only if the open came back in time. It runs on another thread so that WaitAsync
        // can fail the test while a stuck open is still blocked.
        Assert.Empty(store.Values);
        Assert.Contains("moved it to", Assert.Single(_warnings));
        store.SetInt("TapCount", 1);
        store.Flush();
        Assert.Equal(1, OnDisk()["TapCount"]);
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("missing", "missing")]
    public void LinkToWhatIsNotAFile_IsRefusedInOneLine_AndNeverReplaced(string target, string why)
    {
        // An attribute takes only constants, so "missing" stands for a path in this test's folder
        // that is known only at run time.
        string to = target == "missing" ? _folder.File("nowhere.json") : target;
        File.CreateSymbolicLink(FilePath, to);

        using (var store = Open())
        {
            Assert.Contains(why, Assert.Single(_warnings));
            Assert.False(store.Saves);
            store.SetInt("TapCount", 1);
            store.Flush();
        }

        Assert.Equal(to, new FileInfo(FilePath).LinkTarget);
        // Writing through the dangling link would have created its target.
        Assert.False(File.Exists(_folder.File("nowhere.json")));
    }

    [Fact]
    public void LinkToAFile_IsReadAndSavedThroughToItsTarget()
    {
        Directory.CreateDirectory(_folder.File("dotfiles"));
        string target = _folder.File("dotfiles/prefs.json");
        File.WriteAllText(target, """{"TapCount": 2}""");
        File.CreateSymbolicLink(FilePath, target);

        using (var store = Open())
        {
            Assert.Equal(2, store.GetInt("TapCount"));
            store.SetInt("TapCount", 3);
        }

        // The link must still be a link: a save that put a new file at FilePath itself would have
        // replaced it and left the target at 2.
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        Assert.Equal(3, OnDisk(target)["TapCount"]);
        Assert.Empty(_warnings);
    }

    /// <summary>A link planted at the name of a temporary file or of the lock (as another user of
    /// a shared folder could) is never written through: saves take fresh names, created new.</summary>
    [Fact]
    public void LinkPlantedAtATemporaryName_IsNeverFollowed_AndStaleTemporariesGoAtStart()
    {
        string victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(_folder.File("prefs.json.tmp"), victim);
        // The target does not exist, so opening the lock through this link would create it, which
        // is checked below.
        File.CreateSymbolicLink(_folder.File("prefs.json.lock"), _folder.File("made-by-the-lock"));
        // A folder at a temporary name, beside a stale file at another: both must go. The backup
        // below only resembles them and must stay.
        Directory.CreateDirectory(_folder.File("prefs.json.0123456789abcdef.tmp"));
        File.WriteAllText(_folder.File("prefs.json.fedcba9876543210.tmp"), "{");
        File.WriteAllText(_folder.File("prefs.json.backup"), "mine");

        using (var store = Open())
        {
            store.SetInt("TapCount", 1);
            store.Flush();
        }

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(_folder.File("made-by-the-lock")));
        // Entries leaves out the lock, so this is the rest of the folder: the planted link, the
        // folder and the stale file are gone, and the victim and the backup remain.
        Assert.Equal(["prefs.json", "prefs.json.backup", "victim.txt"], Entries());
        Assert.Null(new FileInfo(FilePath).LinkTarget);
    }

    [SkippableTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    public void Save_KeepsThePermissionsTheUserGave_AndANewFileIsTheOwnersOnly(UnixFileMode mode)
    {
        Skip.If(OperatingSystem.IsWindows());
        using (var store = Open())
            store.SetInt("TapCount", 1);
        // No mode has been set yet, so this is what the store gives a file it creates: read and
        // write for the owner only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));

        File.SetUnixFileMode(FilePath, mode);
        using (var store = Open())
            store.SetInt("TapCount", 2);

        // The case with group and other read tells the most: it differs from the mode of a new
        // file, so it passes only if the save carried the old mode over.
        Assert.Equal(mode, File.GetUnixFileMode(FilePath));
        Assert.Equal(2, OnDisk()["TapCount"]);
    }

    /// <summary>Two games on one file: the second says so, reads it, and never saves; the first's
    /// choices all reach the file.</summary>
    [Fact]
    public void SecondGameOnTheSameFile_SaysItIsInUse_AndKeepsItsChangesInMemory()
    {
        File.WriteAllText(FilePath, """{"TapCount": 1}""");
        // Not in a using, because it has to stay open past the second store's whole life and close
        // before the file is checked.
        var first = Open();
        first.SetInt("SelectedSkin", 4);

        using (var second = Open())
        {
            Assert.Contains("in use", Assert.Single(_warnings));
            Assert.False(second.Saves);
            Assert.Equal(1, second.GetInt("TapCount"));
            second.SetInt("TapCount", 99);
            // Neither an explicit flush nor the autosave delay may write the 99. Both stores share
            // the clock, so this wait also brings the first store's autosave due while the second
            // is open.
            second.Flush();
            Wait(PreferenceStore.AutoSaveDelay);
        }
        first.Dispose();

        Assert.Equal(new Dictionary<string, int> { ["TapCount"] = 1, ["SelectedSkin"] = 4 }, OnDisk());
        using var third = Open();
        // With the first store closed the file is free again: the third may save, and the only
        // warning is still the second's.
        Assert.True(third.Saves);
        Assert.Single(_warnings);
    }

    /// <summary>A damaged file in a folder the game may not write to: one line, defaults in
    /// memory, and the file is left exactly as it was.</summary>
    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void UnreadableFileThatCannotBeMovedAside_IsLeftAlone_AndTheStoreRunsInMemory()
    {
        File.WriteAllText(FilePath, "{ broken");
        // Disposed when the method ends, before the class's Dispose removes the temporary folder,
        // which needs the folder writable again.
        using var readOnly = ReadOnlyFolder.Try(_folder.Path);
        Skip.If(readOnly == null, "no way to make a folder read-only here");

        using (var store = Open())
        {
            Assert.Contains("nor moved aside", Assert.Single(_warnings));
            Assert.False(store.Saves);
            store.SetInt("TapCount", 1);
            store.Flush();
        }

        Assert.Equal("{ broken", File.ReadAllText(FilePath));
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        // Fails here if no pipe was made, so the test cannot go on with an empty path.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Makes a folder read-only for this process, root included (chmod, and the
    /// immutable flag where chmod is not enough); undone on dispose.</summary>
    [UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string _path;
        /// <summary>
        /// Tells Dispose whether there is a flag to clear or only the mode to restore.
        /// </summary>
        private readonly bool _immutable;

        private ReadOnlyFolder(string path, bool immutable)
        {
            _path = path;
            _immutable = immutable;
        }

        /// <summary>
        /// Tries the mode first, then the immutable flag, and tests each by really writing. Returns
        /// null when neither holds, which the caller turns into a skipped test.
        /// </summary>
        public static ReadOnlyFolder? Try(string path)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (!CanWrite(path))
                return new ReadOnlyFolder(path, false);
            // Root is not bound by the mode bits, so its probe still succeeds after the chmod; the
            // immutable flag stops root as well.
            if (Run("chattr", "+i", path) && !CanWrite(path))
                return new ReadOnlyFolder(path, true);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return null;
        }

        /// <summary>
        /// Writes and deletes a probe instead of reading the mode, since the mode does not tell
        /// what root may do. The folder is left as it was.
        /// </summary>
        private static bool CanWrite(string folder)
        {
            try
            {
                File.WriteAllText(Path.Combine(folder, "probe"), "");
                File.Delete(Path.Combine(folder, "probe"));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>
        /// True only for exit code 0. A program that cannot be started, such as one not installed,
        /// throws Win32Exception and counts as false, so a system without chattr skips the test
        /// instead of failing it.
        /// </summary>
        private static bool Run(string program, params string[] arguments)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true });
                p!.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }

        public void Dispose()
        {
            // The flag goes first: while it is set, the mode cannot be changed, not even by root.
            if (_immutable)
                Run("chattr", "-i", _path);
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
