using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Takes;
using Arrowtone.Tests.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Arrowtone.Tests.Takes;

/// <summary>Takes on the stage, headless: the clock is game time there (48,000 frames a second).</summary>
public class RecorderTests
{
    private static HeadlessHost Stage(string? takes, PreferenceStore? prefs = null, TimeProvider? wallClock = null)
    {
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, prefs ?? new PreferenceStore(), seed: 1,
            audio: new RecordingAudio(), settings: new PreferenceStore(), takesFolder: takes, wallClock: wallClock);
        host.Step();
        return host;
    }

    /// <summary>Opens the takes list from the pause menu and waits for it to be read.</summary>
    private static TakesPanel OpenTakes(HeadlessHost host)
    {
        host.Click("PauseButton").Step(20);
        host.Click("PauseTakesButton").Step(2);
        var panel = host.Get<TakesPanel>("TakesWindow");
        Assert.True(host.StepUntil(() => panel.Idle), "the takes list was never read");
        return panel;
    }

    private static string[] TakeFiles(string folder) => [.. Directory.GetFiles(folder, "take-*.json").Order(StringComparer.Ordinal)];

    /// <summary>A take file handed to the game (named on its command line, dropped on its window:
    /// both hand it over through the runtime's <c>Open</c>) while the title shows: the game goes
    /// to the stage and plays it, after a copy under a name of its own is in the takes folder (the
    /// folder's own take of the same start time is not replaced, the file itself is left byte for
    /// byte). One that names a song this game lacks, and one that is not a take, are each said in
    /// one line on the stage and change nothing.</summary>
    [Fact]
    public void ATakeFileHandedToTheGame_IsCopiedIntoTheTakes_AndPlays_OneItCannotPlayIsNamed()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        var created = new DateTimeOffset(2026, 12, 30, 8, 0, 0, TimeSpan.Zero);
        var own = new Take("mine", created, 48_000, [new(0, "Up", 0, "sounds/song0_U.wav", 0.8f)]);
        string mine = TakeFile.Create(takes, created, own);
        var sent = new Take("from a friend", created, 96_000, [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f), new(48_000, "Right", 1, "sounds/song1_R.wav", 0.8f)]);
        Directory.CreateDirectory(folder.File("mail"));
        TakeFile.Write(folder.File("mail/friend.json"), sent);
        byte[] original = File.ReadAllBytes(folder.File("mail/friend.json"));

        using var host = new HeadlessHost(TestContent.Library, 0, new PreferenceStore(), seed: 1, audio: new RecordingAudio(),
            settings: new PreferenceStore(), takesFolder: takes);
        host.Step();
        host.Runtime.Open(folder.File("mail/friend.json"));
        Assert.True(host.StepUntil(() => host.Trace.Of("take.play").Any()), "the take was never played");
        Assert.Equal(TestContent.StageScene, host.Scene.BuildIndex);
        Assert.Equal("from a friend", (string)host.Trace.Of("take.play").Single()["name"]!);
        Assert.Equal(original, File.ReadAllBytes(folder.File("mail/friend.json")));
        var kept = TakeFiles(takes);
        Assert.Equal(2, kept.Length);
        Assert.Equal(own.Presses, TakeFile.Read(mine).Presses);
        Assert.Equal(sent.Presses, TakeFile.Read(kept.Single(f => f != mine)).Presses);

        var notice = host.Get<Platform.UI.Text>("LoopNotice");
        (string File, string Says)[] refused =
        [
            ("song9.json", "song9.json: this game has no song 10; the file is left as it is"),
            ("broken.json", "broken.json: $: not valid JSON at line 1"),
        ];
        TakeFile.Write(folder.File("mail/song9.json"), sent with { Presses = [new(0, "Left", 9, "sounds/song0_L.wav", 0.8f)] });
        File.WriteAllText(folder.File("mail/broken.json"), "not json");
        foreach (var (file, says) in refused)
        {
            host.Runtime.Open(folder.File("mail/" + file));
            Assert.True(host.StepUntil(() => notice.Value == says, 10), $"{file}: the stage says \"{notice.Value}\"");
        }
        Assert.Single(host.Trace.Of("take.play"));
        Assert.Equal(2, TakeFiles(takes).Length);
    }

    [Fact]
    public void R_RecordsEveryPressWithItsSoundSongAndTime_AndSavesTheTakeWhenItEnds()
    {
        using var folder = new TempFolder();
        using var host = Stage(folder.Path);

        host.Keys(KeyCode.R).Step(30);
        host.Keys(KeyCode.LeftArrow).Step(30);
        host.Click("SongsButton").Step(40);
        host.Click("Song2").Step(40);
        host.Keys(KeyCode.UpArrow).Step(6);
        host.Keys(KeyCode.R).Step();

        var take = host.Get<Recorder>("Recorder").LastTake!;
        Assert.Equal([("Left", 0, "sounds/song0_L.wav"), ("Up", 2, "sounds/song2_U.wav")], take.Presses.Select(p => (p.Action, p.Song, p.Clip)));
        // Pressed 30 frames after the start, then 110 frames later, at 60 frames a second.
        Assert.Equal(30 * 800, take.Presses[0].At);
        Assert.Equal(110 * 800, take.Presses[1].At - take.Presses[0].At);
        // The save runs on a thread of its own; the scene's end waits for it.
        host.Dispose();
        string file = Assert.Single(Directory.GetFiles(folder.Path, "take-*.json"));
        Assert.Equal(take.Presses, TakeFile.Read(file).Presses);
    }

    /// <summary>The take in progress is saved every second of wall-clock time, however few
    /// frames that second had: a game killed then loses at most the last second.</summary>
    [Fact]
    public void TakeInProgress_IsOnDiskEverySecondOfWallClock_HoweverSlowlyFramesCome()
    {
        using var folder = new TempFolder();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var host = Stage(folder.Path, wallClock: clock);
        host.Keys(KeyCode.R).Step();
        // The take's file is claimed at once, before a second has passed.
        Assert.True(host.StepUntil(() => TakeFiles(folder.Path).Length == 1));

        // Two presses in six frames, a tenth of a second of game time, while a second and a bit
        // passes on the wall clock (frames as slow as a loaded machine gives them).
        host.Keys(KeyCode.LeftArrow).Step(3);
        host.Keys(KeyCode.RightArrow).Step(3);
        clock.Advance(TimeSpan.FromSeconds(1.1));

        Assert.True(host.Get<Recorder>("Recorder").Recording);
        Assert.Equal(["Left", "Right"], TakeFile.Read(Assert.Single(TakeFiles(folder.Path))).Presses.Select(p => p.Action));
    }

    /// <summary>Takes begun in the same second, by one game or by two on one folder, each keep a
    /// file of their own: none is ever written over by another.</summary>
    [Fact]
    public void TakesBegunInTheSameSecond_EachKeepAFileOfTheirOwn_AlsoFromTwoGames()
    {
        using var folder = new TempFolder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 30, 11, 36, 0, TimeSpan.Zero));
        using (var host = Stage(folder.Path, wallClock: clock))
        using (var other = Stage(folder.Path, wallClock: clock))
        {
            // A script's 20 R, 25 Left, 30 R, 40 R, 45 Right, 60 R: two takes within one second.
            host.Keys(KeyCode.R).Step(5);
            host.Keys(KeyCode.LeftArrow).Step(5);
            host.Keys(KeyCode.R).Step(10);
            host.Keys(KeyCode.R).Step(5);
            host.Keys(KeyCode.RightArrow).Step(15);
            host.Keys(KeyCode.R).Step();
            // A second game records a take of its own in the same second, into the same folder.
            other.Keys(KeyCode.R).Step(5);
            other.Keys(KeyCode.UpArrow).Step(5);
            other.Keys(KeyCode.R).Step();
        }

        var files = TakeFiles(folder.Path);
        Assert.Equal(["take-20261230-113600-2.json", "take-20261230-113600-3.json", "take-20261230-113600.json"], files.Select(Path.GetFileName));
        Assert.Equal(["Left", "Right", "Up"], files.Select(f => string.Join("|", TakeFile.Read(f).Presses.Select(p => p.Action))).Order(StringComparer.Ordinal));
    }

    /// <summary>Six takes in the folder: the list shows the newest four, says which of how many,
    /// and Page Down (or the Older button) shows the other two, Page Up the newest again; a count
    /// of one reads "1 press".</summary>
    [Fact]
    public void TheTakesList_ReachesEveryTake_PageByPage()
    {
        using var folder = new TempFolder();
        for (int i = 0; i < 6; i++)
            TakeFile.Write(Path.Combine(folder.Path, $"take-2026122{i}-080000.json"), new Take($"take {i}", DateTimeOffset.UnixEpoch.AddDays(i), 48_000,
                [.. Enumerable.Range(0, i == 5 ? 1 : 2).Select(k => new TakePress(k * 1000, "Left", 0, "sounds/song0_L.wav", 0.8f))]));
        using var host = Stage(folder.Path);
        var panel = OpenTakes(host);
        string[] Rows() => [.. Enumerable.Range(0, 4).Select(i => host.Object($"TakeRow{i}")).Where(r => r.ActiveInHierarchy)
            .Select(r => r.GetComponent<Platform.UI.Text>()!.Value)];
        string Status() => host.Get<Platform.UI.Text>("TakesStatus").Value;

        Assert.Equal(["take 5", "take 4", "take 3", "take 2"], Rows());
        Assert.Equal("take 5", host.Get<Platform.UI.Text>("TakeRow0").Value);
        Assert.Equal("1 press, 0:01", host.Get<Platform.UI.Text>("TakeRow0Detail").Value);
        Assert.Equal("2 presses, 0:01", host.Get<Platform.UI.Text>("TakeRow1Detail").Value);
        Assert.Equal("Takes 1 to 4 of 6 (Page Up, Page Down)", Status());
        Assert.False(host.Object("TakesNewerButton").ActiveInHierarchy);

        host.Keys(KeyCode.PageDown).Step();
        Assert.True(host.StepUntil(() => panel.Idle));
        host.Step();
        Assert.Equal(["take 1", "take 0"], Rows());
        Assert.Equal("Takes 5 to 6 of 6 (Page Up, Page Down)", Status());
        Assert.False(host.Object("TakesOlderButton").ActiveInHierarchy);
        host.Keys(KeyCode.PageDown).Step(2);
        Assert.Equal(["take 1", "take 0"], Rows());

        host.Click("TakesNewerButton").Step();
        Assert.True(host.StepUntil(() => panel.Idle));
        host.Step();
        Assert.Equal(["take 5", "take 4", "take 3", "take 2"], Rows());
    }

    /// <summary>Six takes: the keys reach every one as in the other lists. Down moves the focus
    /// row by row and on to the older page at its end, Up back to the newer page's last row; the
    /// wheel turns pages; Enter plays the focused take; Delete asks, then deletes it.</summary>
    [Fact]
    public void TheTakesList_FocusMovesByKeysAcrossPages_TheWheelTurnsThem_EnterPlays_DeleteDeletes()
    {
        using var folder = new TempFolder();
        for (int i = 0; i < 6; i++)
            TakeFile.Write(Path.Combine(folder.Path, $"take-2026122{i}-080000.json"), new Take($"take {i}", DateTimeOffset.UnixEpoch.AddDays(i), 48_000,
                [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = Stage(folder.Path);
        var panel = OpenTakes(host);
        string Focused() => host.Get<Platform.UI.Text>($"TakeRow{panel.Focus}").Value;
        void Settle()
        {
            Assert.True(host.StepUntil(() => panel.Idle));
            host.Step();
        }

        Assert.Equal("take 5", Focused());
        foreach (var expected in new[] { "take 4", "take 3", "take 2" })
        {
            host.Keys(KeyCode.DownArrow).Step();
            Assert.Equal(expected, Focused());
        }
        host.Keys(KeyCode.DownArrow).Step();
        Settle();
        Assert.Equal("take 1", Focused());
        host.Keys(KeyCode.UpArrow).Step();
        Settle();
        Assert.Equal("take 2", Focused());

        host.Wheel(-1).Step();
        Settle();
        Assert.Equal("Takes 5 to 6 of 6 (Page Up, Page Down)", host.Get<Platform.UI.Text>("TakesStatus").Value);
        host.Wheel(+1).Step();
        Settle();
        Assert.Equal("Takes 1 to 4 of 6 (Page Up, Page Down)", host.Get<Platform.UI.Text>("TakesStatus").Value);

        string doomed = Focused();
        host.Keys(KeyCode.Delete).Step();
        Assert.Equal("Sure?", host.Get<Platform.UI.Button>($"TakeRow{panel.Focus}Delete").Label);
        host.Keys(KeyCode.Delete).Step();
        Settle();
        Assert.Equal(5, TakeFiles(folder.Path).Length);
        Assert.DoesNotContain(TakeFiles(folder.Path), f => TakeFile.Read(f).Name == doomed);

        host.Keys(KeyCode.Enter).Step();
        Assert.False(host.Get<Platform.UI.ModalWindow>("TakesWindow").IsOpen);
        Assert.True(host.Get<Recorder>("Recorder").PlayingBack);
    }

    /// <summary>The list reopened is the folder as it is now: a take recorded since the last
    /// visit is on top with the focus on it, and the page, the focus and the line of that visit
    /// ("Exported ...") are gone. A line that came while the list was closed (an export finished
    /// behind it) shows at the next opening, once.</summary>
    [Fact]
    public void TheTakesList_Reopened_IsTheFolderAsItIsNow_FromTheNewest_WithoutTheLastVisitsLine()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        for (int i = 0; i < 5; i++)
            TakeFile.Write(Path.Combine(takes, $"take-2026122{i}-080000.json"), new Take($"take {i}", DateTimeOffset.UnixEpoch.AddDays(i),
                48_000L * (i == 4 ? 600 : 1), [new TakePress(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = Stage(takes);
        var panel = OpenTakes(host);
        panel.ExportFolder = folder.File("exports");
        string Status() => host.Get<Platform.UI.Text>("TakesStatus").Value;
        string Row(int i) => host.Get<Platform.UI.Text>($"TakeRow{i}").Value;
        void Close() => host.Click("TakesBackButton").Step(2);
        void Open()
        {
            host.Click("PauseTakesButton").Step(2);
            Assert.True(host.StepUntil(() => panel.Idle));
            host.Step();
        }

        // The second take exported (the focus goes to it), then the older page.
        host.Click("TakeRow1Export").Step();
        Assert.True(host.StepUntil(() => panel.Idle));
        host.Step();
        Assert.StartsWith("Exported take 3.wav", Status());
        Assert.Equal(1, panel.Focus);
        host.Keys(KeyCode.PageDown).Step();
        Assert.True(host.StepUntil(() => panel.Idle));
        host.Step();
        Assert.Equal("take 0", Row(0));
        // A take recorded on the stage meanwhile.
        Close();
        host.Click("ResumeButton").Step(20);
        host.Keys(KeyCode.R).Step(10);
        host.Keys(KeyCode.LeftArrow).Step(10);
        host.Keys(KeyCode.R).Step();
        string recorded = host.Get<Recorder>("Recorder").LastTake!.Name;
        Assert.True(host.StepUntil(() => TakeFiles(takes).Length == 6 && TakeFiles(takes).All(f => TakeFile.Read(f).Presses.Count > 0)));
        host.Click("PauseButton").Step(20);
        Open();

        Assert.Equal([recorded, "take 4", "take 3", "take 2"], Enumerable.Range(0, 4).Select(Row));
        Assert.Equal(0, panel.Focus);
        Assert.Equal("Takes 1 to 4 of 6 (Page Up, Page Down)", Status());

        // The ten-minute take exported and the list closed at once: its line waits for the next
        // opening, and goes at the one after.
        host.Click("TakeRow1Export").Step();
        Close();
        Assert.True(host.StepUntil(() => panel.Idle));
        Open();
        Assert.StartsWith("Exported take 4.wav", Status());
        Close();
        Open();
        Assert.Equal("Takes 1 to 4 of 6 (Page Up, Page Down)", Status());
    }

    /// <summary>The name field as any text field: Ctrl+A selects all and typing replaces it,
    /// Ctrl+Backspace takes off the last word, a held Backspace repeats after a short wait, and
    /// A and D typed together are letters of the name, not the reset chord.</summary>
    [Fact]
    public void RenameField_SelectsAll_DeletesWords_RepeatsBackspace_AndTypesAAndD()
    {
        using var folder = new TempFolder();
        TakeFile.Write(Path.Combine(folder.Path, "take-20261230-080000.json"), new Take("Take 2026-12-30 08:00:00", DateTimeOffset.UnixEpoch, 48_000,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        var prefs = new PreferenceStore();
        prefs.SetInt("TapCount", 3);
        using var host = Stage(folder.Path, prefs);
        OpenTakes(host);
        var row = host.Get<Platform.UI.Text>("TakeRow0");
        host.Click("TakeRow0Rename").Step();

        host.Hold(KeyCode.Control).Step();
        host.Keys(KeyCode.A).Step();
        Assert.Equal("Name: [Take 2026-12-30 08:00:00]", row.Value);
        host.Type("Morning jam session").Step();
        host.KeysUp(KeyCode.Control).Step();
        Assert.Equal("Name: Morning jam session_", row.Value);

        host.Hold(KeyCode.Control).Step();
        host.Keys(KeyCode.Backspace).Step();
        host.KeysUp(KeyCode.Control).Step();
        Assert.Equal("Name: Morning jam _", row.Value);

        host.Hold(KeyCode.Backspace).Step();
        host.Run(KeyRepeat.Delay - 0.1);
        Assert.Equal("Name: Morning jam_", row.Value);
        host.Run(0.4);
        host.KeysUp(KeyCode.Backspace).Step();
        Assert.True(row.Value.Length < "Name: Morning jam_".Length - 4, row.Value);

        host.Keys(KeyCode.A, KeyCode.D).Type("ad").Step();
        Assert.EndsWith("ad_", row.Value);
        Assert.Equal(3, host.Prefs.GetInt("TapCount"));
    }

    /// <summary>Two takes recorded within one minute have names of their own.</summary>
    [Fact]
    public void TakesOfOneMinute_HaveNamesOfTheirOwn()
    {
        using var folder = new TempFolder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 30, 11, 36, 0, TimeSpan.Zero));
        using (var host = Stage(folder.Path, wallClock: clock))
        {
            host.Keys(KeyCode.R).Step(5);
            host.Keys(KeyCode.R).Step(5);
            clock.Advance(TimeSpan.FromSeconds(10));
            host.Keys(KeyCode.R).Step(5);
            host.Keys(KeyCode.R).Step(5);
        }
        var names = TakeFiles(folder.Path).Select(f => TakeFile.Read(f).Name).ToList();
        Assert.Equal(2, names.Count);
        Assert.NotEqual(names[0], names[1]);
    }

    /// <summary>A takes folder that cannot be written: the stage says at once that the take is
    /// not being saved and, on a line below that fits however deep the folder, why; the log says
    /// it once, not every second.</summary>
    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("pipe", "it is a pipe, not a folder")]
    [InlineData("dangling link", "it is a link to nothing")]
    [InlineData("folder under a file", "/f is a file, not a folder")]
    [InlineData("deep file", "it is a file, not a folder")]
    public void UnwritableTakesFolder_IsSaidOnTheStageAtOnce_AndOnceInTheLog(string what, string why)
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        switch (what)
        {
            case "file": File.WriteAllText(takes, "mine"); break;
            case "pipe": FileKinds.MakePipe(takes); break;
            case "dangling link": File.CreateSymbolicLink(takes, folder.File("gone")); break;
            case "folder under a file": File.WriteAllText(folder.File("f"), "mine"); takes = folder.File("f/takes"); break;
            case "deep file":
                takes = folder.File(string.Join('/', Enumerable.Repeat("a-folder-with-a-long-name", 8)) + "/takes");
                Directory.CreateDirectory(Path.GetDirectoryName(takes)!);
                File.WriteAllText(takes, "mine");
                break;
        }
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var host = Stage(takes, wallClock: clock);

        host.Keys(KeyCode.R).Step();
        Assert.True(host.StepUntil(() => host.Object("TakeProblem").Active), "the stage never said the take is not saved");
        for (int second = 0; second < 5; second++)
        {
            host.Keys(KeyCode.LeftArrow).Step(10);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        host.Step();

        Assert.Equal("This take is not being saved", host.Get<Platform.UI.Text>("TakeProblemLine").Value);
        string line = host.Get<Platform.UI.Text>("TakeProblemWhy").Value;
        Assert.StartsWith("cannot write to ", line);
        Assert.EndsWith(why, line);
        Assert.InRange(line.Length, 1, 80);
        Assert.Single(host.Log.Lines, l => l.Text.Contains("take not saved"));
        host.Keys(KeyCode.R).Step();
        Assert.Equal(5, host.Get<Recorder>("Recorder").LastTake!.Presses.Count);
        if (what == "file")
            Assert.Equal("mine", File.ReadAllText(takes));
    }

    /// <summary>A take names each sound as the press that asked for it did, through the
    /// transport, never by the sound's file name: the star's rare branch keeps its own pose in
    /// the file and in playback, and a sound named unlike the bank's still records its action.</summary>
    [Fact]
    public void ATakeNamesEachSoundAsItsPressDid_NotByTheFileName()
    {
        using var folder = new TempFolder();
        using var host = Stage(folder.Path);
        var recorder = host.Get<Recorder>("Recorder");
        host.Keys(KeyCode.R).Step(2);
        for (int i = 0; i < 12; i++)
            host.Keys(KeyCode.Space).Step(6);
        using (host.Runtime.Transport.Pressing(new SoundSource(Actions.Down, 3, Triggers.PoseDown)))
            host.Runtime.Transport.Schedule(new SoundRequest(new SoundClip("sounds/song1_YA.wav"), 1, host.Runtime.Transport.Current));
        host.Step();
        host.Keys(KeyCode.R).Step();

        var take = recorder.LastTake!;
        var stars = take.Presses.Where(p => p.Action == Actions.Star).ToList();
        Assert.Equal(12, stars.Count);
        Assert.Contains(stars, p => p.Clip.EndsWith("_QQ.wav", StringComparison.Ordinal));
        Assert.All(stars, p => Assert.Equal(p.Clip.EndsWith("_QQ.wav", StringComparison.Ordinal) ? Triggers.PoseQQ : null, p.Pose));
        Assert.Equal((Actions.Down, 3, "sounds/song1_YA.wav"), take.Presses.Select(p => (p.Action, p.Song, p.Clip)).Last());

        host.Dispose();
        var saved = TakeFile.Read(Assert.Single(TakeFiles(folder.Path)));
        Assert.Equal(take.Presses, saved.Presses);
        using var again = Stage(null);
        int mark = again.Trace.Events.Count;
        again.Get<Recorder>("Recorder").Play(saved);
        again.Step(200);
        var poses = again.Trace.Events.Skip(mark).Where(e => e.Event == "trigger").Select(e => (string)e["name"]!).ToList();
        Assert.Equal([.. stars.Select(p => p.Pose ?? Triggers.PoseYA), Triggers.PoseDown], poses);
    }

    [Fact]
    public void Playback_StrikesThePosesAndSchedulesTheSounds_WithoutCountingAPress()
    {
        var prefs = new PreferenceStore();
        using var host = Stage(null, prefs);
        var take = new Take("t", DateTimeOffset.UnixEpoch, 96_000,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f), new(48_000, "Star", 0, "sounds/song0_YA.wav", 0.8f)]);
        var audio = (RecordingAudio)host.Runtime.Audio;
        int mark = host.Trace.Events.Count;

        host.Get<Recorder>("Recorder").Play(take);
        host.Step(120);

        Assert.Equal([("sounds/song0_L.wav", 0L), ("sounds/song0_YA.wav", 48_000L)],
            audio.Scheduled.Select(s => (s.Clip.Path, s.Frame - audio.Scheduled[0].Frame)));
        Assert.Equal(["PoseLeft", "PoseYA"], host.Trace.Events.Skip(mark).Where(e => e.Event == "trigger").Select(e => (string)e["name"]!));
        Assert.False(prefs.HasKey("TapCount"));
        Assert.DoesNotContain(host.Trace.Events.Skip(mark), e => e.Event == "sound");
    }

    [Fact]
    public void RecordButton_StopsAPlayback_AndDeleteAsksFirst()
    {
        using var folder = new TempFolder();
        TakeFile.Write(Path.Combine(folder.Path, "take-20260101-000000.json"), new Take("t", DateTimeOffset.UnixEpoch, 480_000,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f), new(400_000, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = Stage(folder.Path);
        var panel = OpenTakes(host);
        host.Click("TakeRow0Play").Step(10);
        var recorder = host.Get<Recorder>("Recorder");
        Assert.True(recorder.PlayingBack);
        Assert.Equal("STOP", host.Get<Platform.UI.Button>("RecordButton").Label);

        host.Keys(KeyCode.R).Step();
        Assert.False(recorder.PlayingBack);
        Assert.False(recorder.Recording);

        OpenTakes(host);
        host.Click("TakeRow0Delete").Step(2);
        Assert.Equal("Sure?", host.Get<Platform.UI.Button>("TakeRow0Delete").Label);
        Assert.Single(Directory.GetFiles(folder.Path));
        host.Click("TakeRow0Delete").Step(2);
        Assert.True(host.StepUntil(() => panel.Idle));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    /// <summary>Rename: typed characters and Backspace edit the name, M types rather than mutes,
    /// Enter writes the take again under its new name; Escape keeps the old one.</summary>
    [Theory]
    [InlineData(KeyCode.Enter, "My jam")]
    [InlineData(KeyCode.Escape, "t")]
    public void Rename_EditsTheTakesName_AndEnterKeepsIt(KeyCode end, string name)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "take-20260101-000000.json");
        TakeFile.Write(file, new Take("t", DateTimeOffset.UnixEpoch, 48_000, [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = Stage(folder.Path);
        var panel = OpenTakes(host);

        host.Click("TakeRow0Rename").Step();
        host.Keys(KeyCode.Backspace).Step();
        host.Type("My ja").Step();
        host.Keys(KeyCode.M).Type("m").Step();
        host.Keys(end).Step();
        Assert.True(host.StepUntil(() => panel.Idle));

        Assert.Equal(name, TakeFile.Read(file).Name);
        Assert.Equal(1f, ((RecordingAudio)host.Runtime.Audio).MasterVolume);
        Assert.True(host.Get<Platform.UI.ModalWindow>("TakesWindow").IsOpen);
    }

    /// <summary>Export of a take from the list: the files are named after the take (made safe,
    /// here its slash), free of what the folder holds (a file of the player's at the plain take's
    /// name is kept, an export done before stays), a take with loop layers also gives its stems in
    /// a folder beside the mix and a MIDI file in the song's tempo, and the line after the export
    /// names every file written.</summary>
    [Fact]
    public void ExportingFromTheList_NamesTheFilesAfterTheTake_BesideWhatIsThere_AndSaysEveryOne()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        string exports = folder.File("exports");
        TakeFile.Write(Path.Combine(takes, "take-20260101-000000.json"), new Take("plain", DateTimeOffset.UnixEpoch, 48_000,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        TakeFile.Write(Path.Combine(takes, "take-20260102-000000.json"), new Take("Große Nacht/☺", DateTimeOffset.UnixEpoch.AddDays(1), 96_000,
            [new(0, "Beat", 2, "sounds/song2_B1.wav", 0.8f), new(0, "Left", 2, "sounds/song2_L.wav", 0.8f),
             new(24_000, "Up", 2, "sounds/song2_U.wav", 0.8f, Layer: 1)]));
        Directory.CreateDirectory(exports);
        File.WriteAllText(Path.Combine(exports, "plain.wav"), "the player's own");
        using var host = Stage(takes);
        var panel = OpenTakes(host);
        panel.ExportFolder = exports;
        // The newest first; its count is of the player's presses, not the layer's repeats or the groove's bars.
        Assert.Equal("1 press, 0:02", host.Get<Platform.UI.Text>("TakeRow0Detail").Value);
        string status = host.Get<Platform.UI.Text>("TakesStatus").Value;
        var said = new List<string>();
        foreach (string row in new[] { "TakeRow0Export", "TakeRow1Export", "TakeRow0Export" })
        {
            int mark = host.Trace.Events.Count;
            host.Click(row).Step();
            Assert.True(host.StepUntil(() => panel.Idle && host.Trace.Events.Skip(mark).Any(e => e.Event == "take.exported")), "the export never ended");
            host.Step();
            said.Add(host.Get<Platform.UI.Text>("TakesStatus").Value);
        }

        Assert.Equal(["Große Nacht_☺ (2)-stems", "Große Nacht_☺ (2).mid", "Große Nacht_☺ (2).wav", "Große Nacht_☺-stems", "Große Nacht_☺.mid",
                      "Große Nacht_☺.wav", "plain (2).wav", "plain.wav"],
            Directory.GetFileSystemEntries(exports).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(exports, "plain.wav")));
        Assert.Equal(["Große Nacht_☺-groove.wav", "Große Nacht_☺-layer-1.wav", "Große Nacht_☺-presses.wav"],
            Directory.GetFiles(Path.Combine(exports, "Große Nacht_☺-stems")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var midi = new NAudio.Midi.MidiFile(Path.Combine(exports, "Große Nacht_☺.mid"));
        // Chip Dash, the third song: 150 BPM.
        Assert.Equal(400_000, midi.Events[0].OfType<NAudio.Midi.TempoEvent>().Single().MicrosecondsPerQuarterNote);
        Assert.Equal($"Exported plain (2).wav to {exports}", said[1]);
        // The folder of a test is long: the three names are said once, to keep the line in the list.
        Assert.Equal($"Exported Große Nacht_☺ (2): .wav, -stems/, .mid in {exports}", said[2]);
    }

    /// <summary>Quit while an export runs: the game asks; "finish" quits once every file is
    /// whole (the mix, the stems, the MIDI file), "cancel" quits at once and leaves no file; a
    /// second quit does the same as cancel. "back" plays on: the question ends, and when the
    /// export has ended the list is the list again (its pages turn) and Quit quits at once.</summary>
    [Theory]
    [InlineData("finish")]
    [InlineData("cancel")]
    [InlineData("quit again")]
    [InlineData("back")]
    public void QuitDuringAnExport_Asks_AndLeavesAWholeFileOrNone(string answer)
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        // Long enough that the quit comes in the middle of it, short enough to finish in a test.
        long frames = 48_000L * 60 * (answer is "finish" or "back" ? 5 : 120);
        TakeFile.Write(Path.Combine(takes, "take-20260101-000000.json"), new Take("t", DateTimeOffset.UnixEpoch, frames,
            [new(0, "Beat", 2, "sounds/song2_B1.wav", 0.8f), new(0, "Left", 0, "sounds/song0_L.wav", 0.8f),
             new(24_000, "Up", 2, "sounds/song2_U.wav", 0.8f, Layer: 1)]));
        for (int i = 0; i < 4; i++)
            TakeFile.Write(Path.Combine(takes, $"take-2025010{i}-000000.json"), new Take($"older {i}", DateTimeOffset.UnixEpoch, 48_000,
                [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = Stage(takes);
        var panel = OpenTakes(host);
        panel.ExportFolder = folder.File("exports");
        host.Click("TakeRow0Export").Step();

        host.Click("TakesBackButton").Step(2);
        host.Click("PauseQuitButton").Step(2);

        Assert.False(host.Runtime.QuitRequested);
        Assert.True(host.Get<Platform.UI.ModalWindow>("TakesWindow").IsOpen);
        Assert.Contains("An export is running", host.Get<Platform.UI.Text>("TakesStatus").Value);
        Assert.True(host.Object("TakesQuitAfterButton").Active && host.Object("TakesQuitNowButton").Active);
        switch (answer)
        {
            case "finish": host.Click("TakesQuitAfterButton").Step(); break;
            case "cancel": host.Click("TakesQuitNowButton").Step(); break;
            case "quit again": host.Runtime.RequestQuit(); break;
            case "back":
                host.Click("TakesBackButton").Step(2);
                Assert.True(host.StepUntil(() => panel.Idle), "the export never ended");
                host.Click("PauseTakesButton").Step(2);
                Assert.True(host.StepUntil(() => panel.Idle));
                host.Step();
                Assert.StartsWith("Exported t", host.Get<Platform.UI.Text>("TakesStatus").Value);
                Assert.False(host.Object("TakesQuitAfterButton").Active || host.Object("TakesQuitNowButton").Active);
                host.Keys(KeyCode.PageDown).Step();
                Assert.True(host.StepUntil(() => panel.Idle));
                host.Step();
                Assert.Equal("older 0", host.Get<Platform.UI.Text>("TakeRow0").Value);
                host.Runtime.RequestQuit();
                Assert.True(host.Runtime.QuitRequested);
                break;
        }
        Assert.True(host.StepUntil(() => host.Runtime.QuitRequested));
        host.Dispose();

        string exports = folder.File("exports");
        string[] left = Directory.Exists(exports) ? [.. Directory.GetFileSystemEntries(exports, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(exports, f)).Order(StringComparer.Ordinal)] : [];
        if (answer is "finish" or "back")
        {
            Assert.Equal(["t-stems", "t-stems/t-groove.wav", "t-stems/t-layer-1.wav", "t-stems/t-presses.wav", "t.mid", "t.wav"], left);
            Assert.Equal(44 + frames * 4, new FileInfo(Path.Combine(exports, "t.wav")).Length);
        }
        else
            Assert.Empty(left);
    }

    /// <summary>The list's work on its own thread (a listing, an export) that fails in a way of
    /// the game's own, not the folder's (here a path the system refuses outright), is a fault of
    /// the list's, traced and logged as a hook's is; the list says so in its line and goes on:
    /// idle again, and the quit no longer held by an export that died.</summary>
    [Theory]
    [InlineData("listing", "TakesThread", "an error in the game stopped that")]
    [InlineData("export", "Export", "could not export: an error in the game")]
    public void BackgroundWorkThatThrows_IsAFaultOfTheList_WhichSaysSoAndGoesOn(string work, string operation, string said)
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        TakeFile.Write(Path.Combine(takes, "take-20260101-000000.json"), new Take("t", DateTimeOffset.UnixEpoch, 48_000,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = Stage(work == "listing" ? takes + "\0" : takes);
        var panel = OpenTakes(host);
        if (work == "export")
        {
            panel.ExportFolder = folder.File("ex\0ports");
            host.Click("TakeRow0Export").Step();
            Assert.True(host.StepUntil(() => panel.Idle), "the export never ended");
        }
        host.Step();

        var fault = Assert.Single(host.Trace.Of("fault"));
        Assert.Equal(("TakesWindow", "TakesPanel", operation), ((string)fault["object"]!, (string)fault["component"]!, (string)fault["operation"]!));
        Assert.Contains($"fault in TakesWindow/TakesPanel.{operation}", Assert.Single(host.Log.Lines, l => l.Level == Platform.Diagnostics.LogLevel.Error).Text);
        Assert.StartsWith(said, host.Get<Platform.UI.Text>("TakesStatus").Value);
        host.Runtime.RequestQuit();
        Assert.True(host.Runtime.QuitRequested);
    }

    /// <summary>The export's bar runs once over all it writes, the mix, each stem and the MIDI
    /// file: it never goes back, and it reads 100 % only once the last file is there.</summary>
    [Fact]
    public void TheExportBar_RunsOverTheStemsAndTheMidiFile_To100AtTheLastFile()
    {
        using var folder = new TempFolder();
        string takes = folder.File("takes");
        TakeFile.Write(Path.Combine(takes, "take-20260101-000000.json"), new Take("bar", DateTimeOffset.UnixEpoch, 48_000L * 60 * 3,
            [new(0, "Beat", 2, "sounds/song2_B1.wav", 0.8f), new(0, "Left", 2, "sounds/song2_L.wav", 0.8f),
             new(24_000, "Up", 2, "sounds/song2_U.wav", 0.8f, Layer: 1)]));
        using var host = Stage(takes);
        var panel = OpenTakes(host);
        string exports = panel.ExportFolder = folder.File("exports");
        var seen = new List<(int Percent, bool Stem, bool Midi)>();

        host.Click("TakeRow0Export").Step();
        Assert.True(host.StepUntil(() =>
        {
            var match = System.Text.RegularExpressions.Regex.Match(host.Get<Platform.UI.Text>("TakesStatus").Value, @"^Exporting\.\.\. (\d+) %$");
            if (match.Success)
                seen.Add((int.Parse(match.Groups[1].Value), Directory.Exists(Path.Combine(exports, "bar-stems")) &&
                    Directory.GetFiles(Path.Combine(exports, "bar-stems"), "*.wav").Length > 0, File.Exists(Path.Combine(exports, "bar.mid"))));
            return panel.Idle;
        }, 120), "the export never ended");

        Assert.Equal(seen.Select(s => s.Percent).Order(), seen.Select(s => s.Percent));
        Assert.All(seen.Where(s => s.Percent == 100), s => Assert.True(s.Midi, "100 % before the MIDI file was written"));
        // With the first of its three stems written, the bar is past the mix (a quarter) and far from the end.
        Assert.Contains(seen, s => s.Stem && s.Percent is >= 25 and < 100);
    }

    /// <summary>What may lie in the takes folder under a take's name: each is named in one line
    /// and left exactly as it is, and none holds up a frame (a pipe is never opened, a link to a
    /// device never read).</summary>
    [Theory]
    [InlineData("broken", "not valid JSON at line 1")]
    [InlineData("pipe", "is a pipe, not a take file")]
    [InlineData("link to /dev/zero", "is a device, not a take file")]
    [InlineData("huge", "is larger than 16 MB")]
    public void TakesList_NamesWhatIsNotATake_InOneLine_AndLeavesItAsItIs(string what, string problem)
    {
        using var folder = new TempFolder();
        string file = folder.File("take-20260101-000000.json");
        switch (what)
        {
            case "broken": File.WriteAllText(file, "{ broken"); break;
            case "pipe": FileKinds.MakePipe(file); break;
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "huge": using (var f = File.Create(file)) f.SetLength(TakeFile.MaxBytes + 1L); break;
        }
        string before = Describe(file);
        using var host = Stage(folder.Path);

        OpenTakes(host);

        string status = host.Get<Platform.UI.Text>("TakesStatus").Value;
        Assert.Contains("cannot read", status);
        Assert.Contains(problem, status);
        Assert.DoesNotContain('\n', status);
        Assert.Equal(before, Describe(file));
    }

    /// <summary>What is at a path, as far as a test can tell it apart: its kind, link and bytes.</summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
            return "link " + info.LinkTarget;
        if (Directory.Exists(path))
            return "folder";
        return RegularFile.KindOf(path) == RegularFile.Kind.Regular ? "file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))) : RegularFile.KindOf(path).ToString();
    }

    /// <summary>The music folder, as xdg-user-dirs writes it into ~/.config/user-dirs.dirs: a
    /// quoted "$HOME/..." or absolute path; anything else, or the home folder itself (a folder
    /// turned off), or a pipe at the file's name, is ~/Music.</summary>
    [Theory]
    [InlineData(null, "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Tunes\"", "Tunes")]
    [InlineData("# XDG_MUSIC_DIR=\"$HOME/Old\"\nXDG_MUSIC_DIR=\"$HOME/Tunes\"", "Tunes")]
    [InlineData("XDG_MUSIC_DIR=\"/srv/music/\"", "/srv/music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/My\\\"Songs\"", "My\"Songs")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music4\" # mine", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=$HOME/Bare", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/$(rm -rf ~)\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"relative/path\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/../../etc\"", "Music")]
    [InlineData("pipe", "Music")]
    public void MusicFolder_FollowsTheUserDirsFormat_ElseMusic(string? dirs, string expected)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(".config"));
        string file = folder.File(".config/user-dirs.dirs");
        if (dirs == "pipe")
            FileKinds.MakePipe(file);
        else if (dirs != null)
            File.WriteAllText(file, dirs + "\n");

        string music = SystemFolders.Music(_ => null, folder.Path);

        Assert.Equal(expected.StartsWith('/') ? expected : Path.Combine(folder.Path, expected), music);
    }
}
