/*
 * Presses stage buttons in a headless host and checks the trace of what each press did. Typically
 * a test opens its own host, sets the song index or breaks a part, takes a mark, presses, and
 * reads the events after the mark, so that setup stays out of the result. Presses go either
 * through a simulated click followed by a step, or straight into OnClickButton. The checks pin
 * down the order of effects, when the song index is read, the fifth button's random branch, and
 * how far a broken press or start gets.
 */
using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Storage;
using Arrowtone.Prefs;
using Arrowtone.Stage;
using Arrowtone.Tests.Components.Ads;

namespace Arrowtone.Tests.Components.Stage;

public class ControTests
{
    /// <summary>
    /// Passed to Since as its filter, so other events, such as fault or remove, cannot disturb the
    /// exact comparisons of sequences.
    /// </summary>
    private static readonly string[] Effects = ["store.set", "log", "trigger", "clone", "sound"];

    private static HeadlessHost Stage(int seed = 1) => TestContent.Stage(ads: new RecordingAdService(), seed: seed);

    /// <summary>The effects of one press, in order: "store.set TapCount=1", "log Left arrow
    /// pressed", "trigger PoseLeft", "clone Song0_L", "sound sounds/song0_L.wav".</summary>
    private static List<string> Describe(IEnumerable<TraceEvent> events) => events.Select(e => e.Event switch
    {
        "store.set" => $"store.set {e["key"]}={e["value"]}",
        "log" => $"log {e["text"]}",
        "trigger" => $"trigger {e["name"]}",
        "clone" => $"clone {e["template"]}",
        "sound" => $"sound {e["clip"]}",
        _ => e.Event,
    }).ToList();

    /// <summary>
    /// The first four rows give each button a different song; the last two pair Left with 3 and
    /// Right with 2, so a clip picked by button position instead of song index would fail.
    /// </summary>
    [Theory]
    [InlineData("LeftButton", 0, Contro.LeftLine, "PoseLeft", "L")]
    [InlineData("DownButton", 1, Contro.DownLine, "PoseDown", "D")]
    [InlineData("UpButton", 2, Contro.UpLine, "PoseUp", "U")]
    [InlineData("RightButton", 3, Contro.RightLine, "PoseRight", "R")]
    [InlineData("LeftButton", 3, Contro.LeftLine, "PoseLeft", "L")]
    [InlineData("RightButton", 2, Contro.RightLine, "PoseRight", "R")]
    public void ArrowPress_CountsLogsPosesAndSpawns_InThatOrder(string button, int song, string line, string trigger, string sound)
    {
        using var host = Stage();
        host.Get<Syt>("MenuSystem").b = song;
        int mark = host.Mark();

        host.Click(button).Step();

        // Compared as one list, so a missing, extra or swapped effect fails. RightButton with song
        // 3 must end in clone Song3_R and then sounds/song3_R.wav.
        Assert.Equal(
            ["store.set TapCount=1", $"log {line}", $"trigger {trigger}", $"clone Song{song}_{sound}", $"sound sounds/song{song}_{sound}.wav"],
            Describe(host.Since(mark, Effects)));
        Assert.Equal(song, host.Get<Contro>(button).PlaySoundCode);
        Assert.Equal(1, host.Get<Cad>("Pacer").CAD);
        Assert.Equal("PlayerCharacter", host.Since(mark, "trigger").Single()["object"]);
        Assert.Empty(host.FaultsSince(0));
    }

    [Fact]
    public void SongChosenBetweenPresses_TakesEffectAtTheNextPress()
    {
        using var host = Stage();
        var syt = host.Get<Syt>("MenuSystem");
        int mark = host.Mark();

        host.Click("UpButton").Step();
        syt.b = 1;
        // Setting b alone changes nothing on the button: PlaySoundCode still holds the 0 copied by
        // the first press. The second press copies the 1, which gives Song1_U.
        Assert.Equal(0, host.Get<Contro>("UpButton").PlaySoundCode);
        host.Click("UpButton").Step();

        Assert.Equal(["Song0_U", "Song1_U"], host.Since(mark, "clone").Select(e => (string?)e["template"]));
        Assert.Equal(["TapCount=1", "TapCount=2"], host.SetsSince(mark));
    }

    [Fact]
    public void FifthAction_TakesTheRareBranchAboutOnceInFive_WithMatchingPoseAndSound()
    {
        using var host = Stage(seed: 20240611);
        var fifth = host.Get<Contro>("FifthButton");
        host.Get<Syt>("MenuSystem").b = 2;
        int mark = host.Mark();

        const int presses = 2000;
        // No frame is stepped between or after the calls, so each effect has to be traced inside
        // OnClickButton itself.
        for (int i = 0; i < presses; i++)
            fifth.OnClickButton();

        var effects = Describe(host.Since(mark, Effects));
        // Every press: the count, then a pose, then the sound of the same branch. No log line.
        var pressesSeen = effects.Chunk(4).ToList();
        // The 2000 presses should give 8000 effects. 7999 would still make 2000 chunks, so it
        // takes the loop's check of each slot to catch a single lost effect.
        Assert.Equal(presses, pressesSeen.Count);
        int rare = 0;
        for (int i = 0; i < presses; i++)
        {
            var p = pressesSeen[i];
            Assert.Equal($"store.set TapCount={i + 1}", p[0]);
            // The pose names the branch, and the clone and sound below must carry the same suffix;
            // a log line would land in this slot and throw.
            string branch = p[1] == "trigger PoseQQ" ? "QQ" : p[1] == "trigger PoseYA" ? "YA" : throw new Xunit.Sdk.XunitException($"press {i}: {p[1]}");
            Assert.Equal([$"clone Song2_{branch}", $"sound sounds/song2_{branch}.wav"], p[2..]);
            if (branch == "QQ")
                rare++;
        }
        // One in five of 2000 is 400, give or take 18; one in four would be 500.
        Assert.InRange(rare, 340, 460);
    }

    [Fact]
    public void TwentyQuickPresses_MakeTwentyCopies_AndTheButtonRemovesNone()
    {
        using var host = Stage();
        var left = host.Get<Contro>("LeftButton");
        int mark = host.Mark();

        for (int i = 0; i < 20; i++)
            left.OnClickButton();
        // These frames must end before the Dess delay of 5 seconds, after which the copies would
        // go by themselves and the checks below would fail.
        host.Step(60);

        var copies = host.Scene.Roots.Where(o => o.Name == "Song0_L").ToList();
        Assert.Equal(20, copies.Count);
        Assert.Equal(20, copies.Distinct().Count());
        Assert.All(copies, c => Assert.False(c.IsRemoved));
        Assert.Equal(20, host.Since(mark, "sound").Count);
        Assert.Empty(host.Since(mark, "remove"));
    }

    /// <summary>Presses that stop part way. PlaySoundCode starts at 5 and the song index is 2, so
    /// the column shows whether the copy of the song index happened.</summary>
    [Theory]
    [InlineData("no pacer", "LeftButton", "", 5, true)]
    [InlineData("no pacer", "FifthButton", "", 5, true)]
    [InlineData("no menu", "LeftButton", "store.set", 5, true)]
    [InlineData("no menu", "FifthButton", "store.set", 5, true)]
    [InlineData("no Syt on menu", "DownButton", "store.set", 5, true)]
    [InlineData("no player", "LeftButton", "store.set log", 2, true)]
    [InlineData("no player", "DownButton", "store.set log", 2, true)]
    [InlineData("no player", "UpButton", "store.set log", 2, true)]
    [InlineData("no player", "RightButton", "store.set log", 2, true)]
    [InlineData("no player", "FifthButton", "store.set", 2, true)]
    [InlineData("song 7", "LeftButton", "store.set log trigger", 7, true)]
    [InlineData("song 7", "FifthButton", "store.set trigger", 7, true)]
    [InlineData("song -1", "RightButton", "store.set log trigger", -1, true)]
    [InlineData("song 3 of three", "LeftButton", "store.set log trigger", 3, true)]
    [InlineData("no list", "LeftButton", "store.set log trigger", 2, true)]
    [InlineData("empty entry", "UpButton", "store.set log trigger", 2, true)]
    [InlineData("action 7", "LeftButton", "store.set", 2, false)]
    [InlineData("action -1", "FifthButton", "store.set", 2, false)]
    public void BrokenPress_StopsWhereItMeetsTheFault(string fault, string button, string effects, int playSoundCode, bool faults)
    {
        using var host = Stage();
        var contro = host.Get<Contro>(button);
        var syt = host.Get<Syt>("MenuSystem");
        var pacer = host.Get<Cad>("Pacer");
        contro.PlaySoundCode = 5;
        syt.b = 2;
        switch (fault)
        {
            case "no pacer": contro.Cad = null; break;
            case "no menu": host.Runtime.Destroy(host.Object("MenuSystem")); host.Step(); break;
            case "no Syt on menu":
                // The renaming leaves an object called MenuSystem for the press to find, but one
                // without a Syt. The syt local still points at the component on the renamed
                // object.
                host.Object("MenuSystem").Name = "OldMenu";
                host.Object("OverlayLock").Name = "MenuSystem";
                break;
            case "no player": contro.Player = null; break;
            case "song 7": syt.b = 7; break;
            case "song -1": syt.b = -1; break;
            case "song 3 of three": contro.Sound_L = contro.Sound_L![..3]; syt.b = 3; break;
            case "no list": contro.Sound_L = null; break;
            // Index 2 matches the song set above, so the list is long enough and the null is met
            // only after the pose was triggered.
            case "empty entry": contro.Sound_U![2] = null; break;
            // An LDUR with no matching action still counts the press and copies the song index,
            // then ends without log, pose, sound or fault; -1 does the same on FifthButton.
            case "action 7": contro.LDUR = 7; break;
            case "action -1": contro.LDUR = -1; break;
        }
        int mark = host.Mark();

        host.Click(button).Step();

        Assert.Equal(effects, string.Join(" ", host.Since(mark, Effects).Select(e => e.Event)));
        Assert.Equal(playSoundCode, contro.PlaySoundCode);
        // The pacer still exists in the "no pacer" case; only the button's reference to it is
        // gone, so its count stays 0 and TapCount is not written.
        Assert.Equal(fault == "no pacer" ? 0 : 1, pacer.CAD);
        Assert.Equal(fault != "no pacer", host.Prefs.HasKey(PrefKeys.TapCount));
        Assert.Equal(faults ? 1 : 0, host.FaultsSince(mark).Count);

        // The next frame runs normally.
        mark = host.Mark();
        host.Step(2);
        Assert.Empty(host.FaultsSince(mark));
    }

    [Fact]
    public void StartWithoutCharacter_KeepsTheAuthoredFields()
    {
        var content = TestContent.Library;
        // Built directly so the rename and the authored values are in place before the first step,
        // in which Start runs.
        using var host = new HeadlessHost(content, TestContent.StageScene, new PreferenceStore(), new RecordingAdService());
        host.Object("PlayerCharacter").Name = "Somebody";
        var left = host.Get<Contro>("LeftButton");
        var authored = new Animator();
        left.Player = authored;
        left.PlaySoundCode = 3;

        host.Step();

        Assert.Same(authored, left.Player);
        Assert.Equal(3, left.PlaySoundCode);
        // The fault shows that Start did run and failed, so the unchanged fields above do not
        // merely mean that Start was skipped.
        Assert.Contains(host.Trace.Of("fault"), e => (string?)e["object"] == "LeftButton" && (string?)e["operation"] == "Start");
    }
}
