using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Takes;
using Arrowtone.Tests.Runtime;

namespace Arrowtone.Tests.Takes;

/// <summary>Takes on the stage, headless: the clock is game time there (48,000 frames a second).</summary>
public class RecorderTests
{
    private static HeadlessHost Stage(string? takes, PreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, prefs ?? new PreferenceStore(), seed: 1,
            audio: new RecordingAudio(), settings: new PreferenceStore(), takesFolder: takes);
        host.Step();
        return host;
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

    [Fact]
    public void TakeInProgress_IsOnDiskEverySecond_SoAKillLosesAtMostTheLastSecond()
    {
        using var folder = new TempFolder();
        using var host = Stage(folder.Path);
        host.Keys(KeyCode.R).Step();

        host.Keys(KeyCode.LeftArrow).Step(70);
        host.Keys(KeyCode.RightArrow).Step(70);

        // Written on a thread of its own: it is there within a moment, while the take still runs.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string[] files = [];
        while (clock.Elapsed < TimeSpan.FromSeconds(5) && (files = Directory.GetFiles(folder.Path, "take-*.json")).Length == 0)
            Thread.Sleep(20);
        Assert.True(host.Get<Recorder>("Recorder").Recording);
        Assert.InRange(TakeFile.Read(Assert.Single(files)).Presses.Count, 1, 2);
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
        host.Click("PauseButton").Step(20);
        host.Click("PauseTakesButton").Step(20);
        host.Click("TakeRow0Play").Step(10);
        var recorder = host.Get<Recorder>("Recorder");
        Assert.True(recorder.PlayingBack);
        Assert.Equal("STOP", host.Get<Platform.UI.Button>("RecordButton").Label);

        host.Keys(KeyCode.R).Step();
        Assert.False(recorder.PlayingBack);
        Assert.False(recorder.Recording);

        host.Click("PauseButton").Step(20);
        host.Click("PauseTakesButton").Step(20);
        host.Click("TakeRow0Delete").Step(2);
        Assert.Equal("Sure?", host.Get<Platform.UI.Button>("TakeRow0Delete").Label);
        Assert.Single(Directory.GetFiles(folder.Path));
        host.Click("TakeRow0Delete").Step(2);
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
        host.Click("PauseButton").Step(20);
        host.Click("PauseTakesButton").Step(20);

        host.Click("TakeRow0Rename").Step();
        host.Keys(KeyCode.Backspace).Step();
        host.Type("My ja").Step();
        host.Keys(KeyCode.M).Type("m").Step();
        host.Keys(end).Step();

        Assert.Equal(name, TakeFile.Read(file).Name);
        Assert.Equal(1f, ((RecordingAudio)host.Runtime.Audio).MasterVolume);
        Assert.True(host.Get<Platform.UI.ModalWindow>("TakesWindow").IsOpen);
    }

    [Fact]
    public void TakesList_ReportsABrokenTakeInOneLine_AndKeepsIt()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "take-20260101-000000.json"), "{ broken");
        using var host = Stage(folder.Path);

        host.Click("PauseButton").Step(20);
        host.Click("PauseTakesButton").Step(20);

        Assert.Contains("cannot read", host.Get<Platform.UI.Text>("TakesStatus").Value);
        Assert.True(File.Exists(Path.Combine(folder.Path, "take-20260101-000000.json")));
    }

    [Fact]
    public void MusicFolder_IsReadFromUserDirs_ElseMusic()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(".config"));
        Assert.Equal(Path.Combine(folder.Path, "Music"), TakesPanel.MusicFolder(_ => null, folder.Path));
        File.WriteAllText(folder.File(".config/user-dirs.dirs"), "XDG_MUSIC_DIR=\"$HOME/Tunes\"\n");
        Assert.Equal(folder.Path + "/Tunes", TakesPanel.MusicFolder(_ => null, folder.Path));
    }
}
