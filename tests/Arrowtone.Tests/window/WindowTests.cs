/*
 * Plays the game through scripts whose lines start with the frame they act in, and judges each run
 * once the process has ended. A test lays out a temporary folder, lists its clicks, keys and
 * screenshots, and hands them to GameProcess.Run with a preference file. It looks at the exit code
 * first, so that a crash reports the game's own output, then at the traced events and the saved
 * pictures. The sound tests start a SinkRecorder before the game and stop it afterwards.
 * Screenshot checks use fixed canvas positions, so a change of layout or colours means changing
 * the constants and coordinates here.
 */
using Arrowtone.Platform.Audio;
using Arrowtone.Tests.Desktop;
using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>The real game in a real window, driven by scripts; checked by screenshot pixels, the
/// trace and the preference file.</summary>
[LongRunning(65)]
public class WindowTests
{
    private static readonly (int, int, int) PanelB = (0x24, 0x12, 0x4a);
    /// <summary>
    /// PanelB and PanelC lie only 21, 24 and 16 apart by channel, so their checks allow a distance
    /// of 12; the 40 allowed for a sky could let one pass for the other.
    /// </summary>
    private static readonly (int, int, int) PanelC = (0x0f, 0x2a, 0x3a);
    private static readonly (int, int, int) DefaultSky = (107, 190, 255);
    private static readonly (int, int, int) BeachSky = (168, 243, 239);
    /// <summary>The body of the padlock drawn over a locked card's dimmed picture.</summary>
    private static readonly (int, int, int) Padlock = (166, 136, 58);

    /// <summary>
    /// Averages a small block centred across the card and starting 8 pixels below its middle. The
    /// answer means something only for a screenshot in which the skin list is open and at rest.
    /// </summary>
    private static bool ShowsPadlock(Screenshot shot, int skin)
    {
        var (cx, cy) = CardCentre(skin);
        return Screenshot.Distance(shot.Average(cx - 8, cy + 8, 16, 10), Padlock) < 30;
    }

    [SkippableFact]
    public void Navigation_ShowsEachPanelInTurn()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        // Each panel change gets 35 frames before its picture, as from the click at 40 to the
        // screenshot at 75; a picture taken sooner could catch the panel on its way.
        var run = GameProcess.Run(folder, [
            $"5 screenshot {Shot("title")}",
            "10 click PlayButton",
            $"30 screenshot {Shot("a1")}",
            "40 click SongsButton",
            $"75 screenshot {Shot("b")}",
            "80 click Song1",
            $"115 screenshot {Shot("a2")}",
            "120 click SkinsButton",
            $"155 screenshot {Shot("c")}",
            "160 click SkinsBackButton",
            $"195 screenshot {Shot("a3")}",
            "200 quit",
        ], folder.File("prefs.json"));

        Assert.True(run.ExitCode == 0, run.Output);
        // The whole ordered list is compared, so an extra or repeated panel trigger fails too.
        // CloseSongs comes from choosing Song1, CloseSkins from the back button.
        Assert.Equal(["OpenSongs", "CloseSongs", "OpenSkins", "CloseSkins"],
            run.Events("trigger").Where(e => e.Text("object").StartsWith("Panels")).Select(e => e.Text("name")));
        Assert.Contains(run.Events("scene.load"), e => e.GetProperty("index").GetInt32() == 1);

        // The title must be further from the sky colour than the limit the stage pictures must
        // stay within; otherwise those checks would prove nothing about leaving the title.
        using (var title = new Screenshot(Shot("title")))
            Assert.True(Screenshot.Distance(title.Average(160, 90, 40, 40), DefaultSky) > 40, "the title screen shows the stage");
        // Panel A is reached in three ways: from the title, by choosing a song, and by going back
        // from the skins.
        foreach (var a in new[] { "a1", "a2", "a3" })
        {
            using var shot = new Screenshot(Shot(a));
            Assert.True(Screenshot.Distance(shot.Average(160, 90, 40, 40), DefaultSky) < 40, $"{a} does not show panel A");
        }
        using (var b = new Screenshot(Shot("b")))
            Assert.True(Screenshot.Distance(b.Average(40, 300, 40, 40), PanelB) < 12, "the song list does not show");
        // This block ends at x = 70, left of the first card column, whose centre is at x = 208, so
        // it samples the panel and not a card.
        using (var c = new Screenshot(Shot("c")))
            Assert.True(Screenshot.Distance(c.Average(30, 560, 40, 40), PanelC) < 12, "the skin list does not show");
    }

    [SkippableFact]
    public void ActionButtons_StrikePosesAndSoundInTheFrameOfThePress()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        // Null without a sound server. The test still runs then, and skips only at the end, after
        // the checks that need no sound.
        using var recorder = SinkRecorder.TryStart();
        // Each pose is pictured 4 frames after its key and the next key follows 36 frames later.
        // The idle picture comes before the first key, as the others are compared with it.
        var run = GameProcess.Run(folder, [
            "10 click PlayButton",
            $"40 screenshot {Shot("idle")}",
            "50 keys Left", $"54 screenshot {Shot("left")}",
            "90 keys Down", $"94 screenshot {Shot("down")}",
            "130 keys Up", $"134 screenshot {Shot("up")}",
            "170 keys Right", $"174 screenshot {Shot("right")}",
            "210 keys Space", $"214 screenshot {Shot("fifth")}",
            "250 click SongsButton",
            "290 click Song2",
            "330 click LeftButton",
            "360 quit",
        ], folder.File("prefs.json"));
        Assert.True(run.ExitCode == 0, run.Output);

        // A key press is traced as a click of its on-screen button, so keys and mouse clicks are
        // checked alike. SongsButton passes this filter as well, hence the narrower one in the
        // loop.
        var clicks = run.Events("click").Where(e => e.Text("object").EndsWith("Button") && e.Text("object") != "PlayButton").ToArray();
        var sounds = run.Events("sound").ToArray();
        // Every press of an action button starts its sound in the frame of the press.
        foreach (var press in clicks.Where(c => c.Text("object") is "LeftButton" or "DownButton" or "UpButton" or "RightButton" or "FifthButton"))
            Assert.Contains(sounds, s => s.Frame() == press.Frame());
        // The first four triggers answer the keys Left, Down, Up and Right in script order. The
        // fifth button's pose is checked by its picture alone.
        Assert.Equal(["PoseLeft", "PoseDown", "PoseUp", "PoseRight"],
            run.Events("trigger").Where(e => e.Text("object") == "PlayerCharacter").Take(4).Select(e => e.Text("name")));
        // The first press comes before any song is chosen and plays a song0 clip; the last, at
        // frame 330, follows the click on Song2 and must play that song's clip.
        Assert.StartsWith("sounds/song0_", sounds[0].Text("clip"));
        Assert.Equal("sounds/song2_L.wav", sounds[^1].Text("clip"));

        using var idle = new Screenshot(Shot("idle"));
        foreach (var pose in new[] { "left", "down", "up", "right", "fifth" })
        {
            using var shot = new Screenshot(Shot(pose));
            Assert.True(Differs(idle, shot), $"the {pose} pose looks like the idle one");
        }

        // Everything above holds without a sound server; the sound itself needs one to listen to.
        Skip.If(recorder == null, "no sound server to listen to: the poses and the trace were checked, the sound was not");
        var peak = recorder.StopAndPeak();
        // 1000 is about 3 % of 16-bit full scale: enough to tell a sound from silence, with no
        // claim about loudness.
        Assert.True(peak > 1000, $"the sink heard nothing (peak {peak})");
    }

    [SkippableFact]
    public void PiledUpPresses_OverlapWithoutClippingAtTheSink()
    {
        GameProcess.RequireDisplay();
        // Recorded at the sink's own rate, so what is measured is what was played: a recording
        // resampled to another rate rings past the peaks it was made from.
        int? rate = SinkRecorder.SinkRate();
        // Skip.If ends the test by throwing, so rate has a value from here on.
        Skip.If(rate == null, "no sound server to listen to");
        using var recorder = SinkRecorder.TryStart(rate.Value);
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        var script = new List<string> { "10 click PlayButton" };
        // Five keys every third frame from 40 to 112 make 25 x 5 = 125 presses, close enough for
        // their sounds to overlap.
        for (int i = 0; i < 25; i++)
            script.Add($"{40 + 3 * i} keys Left Down Up Right Space");
        script.Add("170 quit");
        // A toggle of 2 keeps every interstitial request from showing anything.
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"InterstitialToggle\": 2}");
        var run = GameProcess.Run(folder, [.. script], prefs);
        Assert.True(run.ExitCode == 0, run.Output);

        // A dropped sound would make the pile smaller and the peak check below weaker, so the full
        // count is required first.
        Assert.Equal(125, run.Events("sound").Count());
        // The lower bound rules out silence. The upper one is the limiter's ceiling in 16-bit
        // steps, rounded up with one step to spare for rounding; -1 dBFS is about 0.891 of full
        // scale, so near 29,205.
        int peak = recorder.StopAndPeak();
        // 125 sounds summed would pass full scale many times over; the limiter holds them at -1 dBFS.
        Assert.InRange(peak, 1000, (int)Math.Ceiling(LimiterTests.MinusOneDbfs * short.MaxValue) + 1);
    }

    [SkippableFact]
    public void SixtyPresses_ShowOneInterstitial_AndClosingItGivesInputBack()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        var script = new List<string> { "10 click PlayButton", $"75 screenshot {Shot("banner")}" };
        // The presses fall on frames 80, 82 and so on to 198, the 60th. The ad is pictured at 205,
        // Right is tried under it at 210, and the close at 340 comes 142 frames after the last
        // press, past the 2 s wait at 60 frames a second.
        for (int i = 0; i < 60; i++)
            script.Add($"{80 + 2 * i} keys Left");
        // The second request (the 60th press) shows the interstitial; it can be closed after 2 s.
        script.AddRange([$"205 screenshot {Shot("ad")}", "210 keys Right", "340 click AdCloseButton", $"350 screenshot {Shot("after")}", "360 keys Right", "380 quit"]);
        var run = GameProcess.Run(folder, [.. script], folder.File("prefs.json"));
        Assert.True(run.ExitCode == 0, run.Output);

        var shows = run.Events("ad.call").Where(e => e.Text("operation") == "show").ToArray();
        Assert.Single(shows);
        Assert.Equal("video", shows[0].Text("placement"));
        // While the ad shows, the Right key reaches nothing; after closing it presses the button.
        var rights = run.Events("click").Where(e => e.Text("object") == "RightButton").ToArray();
        Assert.Single(rights);
        // Trace frames and script frames are the same count, so 360 names the second Right key and
        // not the one sent at 210.
        Assert.Equal(360, rights[0].Frame());

        // Test ads carry a yellow mark: the banner's is sampled near the bottom, a full-screen
        // ad's in the top left corner.
        using (var banner = new Screenshot(Shot("banner")))
            Assert.True(Screenshot.Distance(banner.Average(290, 633, 8, 6), (255, 220, 0)) < 40, "no test banner at the bottom centre");
        using (var ad = new Screenshot(Shot("ad")))
            Assert.True(Screenshot.Distance(ad.Average(16, 22, 10, 8), (255, 220, 0)) < 40, "the interstitial is not marked as a test ad");
        using (var after = new Screenshot(Shot("after")))
            Assert.True(Screenshot.Distance(after.Average(160, 90, 40, 40), DefaultSky) < 40, "the stage did not come back");
    }

    /// <summary>The corner of the stage background that tells the skins apart, by skin code.</summary>
    private static readonly Dictionary<int, (int, int, int)> SkinSky = new() { [5] = BeachSky, [7] = (8, 5, 19) };

    /// <summary>The top left corner of a card's 192x108 picture on panel C.</summary>
    /// <summary>The centre of a skin card on the canvas: rows of five, 216 apart, 160 between
    /// rows, the last row centred.</summary>
    private static (int X, int Y) CardCentre(int skin)
    {
        var (row, col) = Math.DivRem(skin, 5);
        // Fourteen cards make rows of 5, 5 and 4, so skin must be 0 to 13. Skin 7 is row 1, column
        // 2 of five: (640, 370). Skin 12 is row 2, column 2 of four: 640 + (2 - 1.5) * 216 = 748,
        // and y = 530.
        int inRow = Math.Min(5, 14 - row * 5);
        return ((int)(640 + (col - (inRow - 1) / 2.0) * 216), 360 - 150 + row * 160);
    }

    /// <summary>
    /// Each skin tried here needs an entry in SkinSky, or the lookup of its background throws.
    /// </summary>
    [SkippableTheory]
    [InlineData(5)]
    [InlineData(7)]
    public void RewardedVideo_UnlocksTheSkin_WhichStaysSelectedAfterARestart(int skin)
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        string key = $"SkinUnlocked{skin}";
        // The key starts at 0, so a 1 read later can only have been written during the run.
        File.WriteAllText(prefs, $"{{\"{key}\": 0}}");
        string Shot(string name) => folder.File(name + ".png");
        bool unlockedWhileRunning = false;
        // Closing the ad 320 frames after the confirmation counts as watched to the end; the test
        // of an early close waits 120. The file is polled during the run, since a look after the
        // exit could not tell the flush from a save on quitting, and |= keeps the one sighting.
        var run = GameProcess.Run(folder, [
            "10 click PlayButton",
            "80 click SkinsButton",
            $"120 screenshot {Shot("locked")}",
            $"130 click Skin{skin}",
            $"150 screenshot {Shot("window")}",
            "160 click UnlockConfirmButton",
            $"180 screenshot {Shot("video")}",
            "480 click AdCloseButton",
            $"490 screenshot {Shot("unlocked")}",
            $"500 click Skin{skin}",
            $"540 screenshot {Shot("stage")}",
            "700 quit",
        ], prefs, whileRunning: () => unlockedWhileRunning |= StoredValue(prefs, key) == 1);
        Assert.True(run.ExitCode == 0, run.Output);

        // The flush puts the unlock on disk in the frame the video finishes, long before the close.
        Assert.True(unlockedWhileRunning, "the unlock did not reach the file while the game ran");
        var finish = run.Events("ad.callback").Single(e => e.Text("operation") == "finish");
        Assert.Equal("Finished", finish.Text("result"));
        // Ties the flush to the very frame of the finish callback; a flush at some other time
        // would not do.
        Assert.Contains(run.Events("store.flush"), f => f.Frame() == finish.Frame());
        Assert.Equal(skin, StoredValue(prefs, "SelectedSkin"));

        using (var locked = new Screenshot(Shot("locked")))
            Assert.True(ShowsPadlock(locked, skin), $"skin {skin} does not show locked");
        using (var window = new Screenshot(Shot("window")))
            Assert.True(Screenshot.Distance(window.Average(600, 240, 80, 20), (40, 36, 70)) < 30, "the unlock window did not open");
        using (var video = new Screenshot(Shot("video")))
            Assert.True(Screenshot.Distance(video.Average(16, 22, 10, 8), (255, 220, 0)) < 40, "the rewarded video is not marked as a test ad");
        using (var unlocked = new Screenshot(Shot("unlocked")))
            Assert.False(ShowsPadlock(unlocked, skin), $"skin {skin} still shows locked");
        using (var stage = new Screenshot(Shot("stage")))
            Assert.True(Screenshot.Distance(stage.Average(160, 90, 40, 40), SkinSky[skin]) < 40, $"the stage does not show background {skin}");

        // The second run picks no skin, so the background it shows can only come from the
        // preference file the first run left.
        var again = GameProcess.Run(folder, ["10 click PlayButton", $"40 screenshot {Shot("relaunch")}", "50 quit"], prefs);
        Assert.True(again.ExitCode == 0, again.Output);
        using var relaunch = new Screenshot(Shot("relaunch"));
        Assert.True(Screenshot.Distance(relaunch.Average(160, 90, 40, 40), SkinSky[skin]) < 40, $"background {skin} is gone after a restart");
    }

    [SkippableFact]
    public void RewardedVideo_ClosedEarly_LeavesTheSkinLocked()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"SkinUnlocked5\": 0}");
        string Shot(string name) => folder.File(name + ".png");
        var run = GameProcess.Run(folder, [
            "10 click PlayButton",
            "80 click SkinsButton",
            "130 click Skin5",
            "160 click UnlockConfirmButton",
            "280 click AdCloseButton",
            $"300 screenshot {Shot("still-locked")}",
            "310 quit",
        ], prefs);
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.Equal("Skipped", run.Events("ad.callback").Single(e => e.Text("operation") == "finish").Text("result"));
        // The lock is checked at three depths: nothing flushed, no new value set for the key, and
        // the file still holding 0. A missing or unreadable file gives null and fails the last.
        Assert.Empty(run.Events("store.flush"));
        Assert.DoesNotContain(run.Events("store.set"), e => e.Text("key") == "SkinUnlocked5");
        Assert.Equal(0, StoredValue(prefs, "SkinUnlocked5"));
        using var shot = new Screenshot(Shot("still-locked"));
        Assert.True(ShowsPadlock(shot, 5), "skin 5 shows unlocked");
    }

    /// <summary>
    /// Compares 77 blocks of 20x20 pixels, 7 across and 11 down, over the middle of the stage where
    /// the dancer stands. Averages hide stray pixels, and one block more than 30 apart is enough.
    /// </summary>
    private static bool Differs(Screenshot a, Screenshot b)
    {
        for (int y = 160; y < 600; y += 40)
            for (int x = 500; x < 780; x += 40)
                if (Screenshot.Distance(a.Average(x, y, 20, 20), b.Average(x, y, 20, 20)) > 30)
                    return true;
        return false;
    }


    /// <summary>
    /// Null stands for no answer: no such key, no file, or a file caught half-written. The poll
    /// during a run relies on this, as null == 1 is false and the next call simply looks again. A
    /// value that is not an integer still throws.
    /// </summary>
    private static int? StoredValue(string prefs, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }
}
