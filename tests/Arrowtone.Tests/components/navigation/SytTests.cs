/*
 * Covers the two jobs of `Syt` on the stage: wiping the stored preferences when A and D go down in
 * the same frame, and setting the triggers that move the song and skin panels. Input goes in
 * through the host, a step lets the frame handle it, and the trace, the store and the animators
 * show the outcome. Panel operations are also called directly through `Runtime.Guard`, which turns
 * an exception into a fault entry bearing the operation's name.
 */
using Arrowtone.Navigation;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Tests.Runtime;

namespace Arrowtone.Tests.Components.Navigation;

public class SytTests
{
    /// <summary>
    /// Three entries, one under a key the game does not use, so an empty store afterwards shows
    /// that the reset clears everything and not just known keys.
    /// </summary>
    private static PreferenceStore FilledStore()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("TapCount", 12);
        prefs.SetInt("SelectedSkin", 5);
        prefs.SetInt("NotTheGames", 3);
        return prefs;
    }

    /// <summary>
    /// Counts deletions from the trace, because an empty store could not tell one reset from
    /// several.
    /// </summary>
    private static int Resets(HeadlessHost host) => host.Trace.Of("store.deleteAll").Count();

    private static List<(string Object, string Name)> TriggersSet(HeadlessHost host) =>
        host.Trace.Of("trigger").Select(e => ((string)e["object"]!, (string)e["name"]!)).ToList();

    [Fact]
    public void ResetChord_DeletesEverythingOnce_WhenAAndDGoDownTogether_AndAgainWhenPressedTogetherAgain()
    {
        using var host = TestContent.Stage(FilledStore());

        host.Keys(KeyCode.A, KeyCode.D).Step();
        Assert.Empty(host.Prefs.Values);
        Assert.Equal(1, Resets(host));

        // Holding both keys: nothing new goes down in the frames that follow.
        host.Prefs.SetInt("TapCount", 13);
        host.Step(30);
        Assert.Equal(1, Resets(host));
        Assert.Equal(13, host.Prefs.GetInt("TapCount"));

        host.Keys(KeyCode.A, KeyCode.D).Step();
        Assert.Equal(2, Resets(host));
        Assert.Empty(host.Prefs.Values);
        // The reset deletes without asking the store to flush.
        Assert.Empty(host.Trace.Of("store.flush"));
    }

    /// <summary>
    /// A comma ends a frame and a plus joins keys within one. "A,,,,,D" splits into A, four empty
    /// frames and D, so D goes down five frames after A. "A+S,D+W" has two keys going down in each
    /// frame, but not the pair that counts.
    /// </summary>
    [Theory]
    [InlineData("A,D")]
    [InlineData("D,A")]
    [InlineData("A,,,,,D")]
    [InlineData("D,,,,,A")]
    [InlineData("A")]
    [InlineData("D")]
    [InlineData("A+S,D+W")]
    public void KeysGoingDownInDifferentFrames_DeleteNothing(string frames)
    {
        using var host = TestContent.Stage(FilledStore());

        foreach (var frame in frames.Split(','))
        {
            // An empty frame yields no keys here but is still stepped below, which is what makes
            // the gap.
            foreach (var key in frame.Split('+', StringSplitOptions.RemoveEmptyEntries))
                host.Keys(KeyNames.TryParse(key, out var code) ? code : throw new ArgumentException(key));
            host.Step();
        }
        host.Step(5);

        Assert.Equal(0, Resets(host));
        Assert.Equal(3, host.Prefs.Values.Count);
    }

    [Fact]
    public void ResetChord_LeavesTheSongIndexAndThePanelsAsTheyWere()
    {
        using var host = TestContent.Stage(FilledStore());
        host.Click("SongsButton").Step();
        host.Run(1);
        host.Click("Song2").Step();
        host.Run(1);
        host.Click("SkinsButton").Step();
        host.Run(1);
        var syt = host.Get<Syt>("MenuSystem");
        var songs = host.Get<Animator>("PanelsAB");
        var skins = host.Get<Animator>("PanelsAC");
        Assert.Equal((2, "A", "C"), (syt.b, songs.CurrentState, skins.CurrentState));
        // Positions are compared besides the states, since a panel could shift without its state
        // machine changing.
        var panelPositions = new[] { "PanelA", "PanelB", "PanelC" }.Select(n => host.Object(n).Position).ToList();
        // Getting here has already set triggers, so the check is that the count does not grow.
        int triggers = host.Trace.Of("trigger").Count();

        host.Keys(KeyCode.A, KeyCode.D).Step();
        host.Run(1);

        Assert.Equal(1, Resets(host));
        Assert.Equal((2, "A", "C"), (syt.b, songs.CurrentState, skins.CurrentState));
        Assert.Equal(panelPositions, new[] { "PanelA", "PanelB", "PanelC" }.Select(n => host.Object(n).Position));
        Assert.Equal(triggers, host.Trace.Of("trigger").Count());
    }

    /// <summary>The song is not kept: a song chosen, then Home and Play again, and the stage
    /// plays the first song's sounds (and says so), whatever was chosen before.</summary>
    [Fact]
    public void EveryStartOfTheStage_PlaysTheFirstSong()
    {
        // The first half proves that song 2 really was in use, otherwise hearing song 0 at the end
        // would show nothing.
        using var host = TestContent.Stage();
        host.Run(0.5);
        host.Click("SongsButton").Run(1.5);
        host.Click("Song2").Run(1.5);
        host.Keys(KeyCode.LeftArrow).Step();
        Assert.Contains("song2", LastSound(host));

        host.Click("HomeButton").Run(0.5);
        host.Click("PlayButton").Run(0.5);
        host.Keys(KeyCode.LeftArrow).Step();
        Assert.Contains("song0", LastSound(host));
    }

    /// <summary>
    /// Takes the latest sound in the trace and throws if none has been played yet.
    /// </summary>
    private static string LastSound(HeadlessHost host) => (string)host.Trace.Of("sound").Last()["clip"]!;

    /// <summary>
    /// Each row holds the operation, its animator, the trigger expected and the state one frame
    /// later. Opening is then still under way in "AtoX"; closing from panel A stays in "A".
    /// </summary>
    public static TheoryData<string, string, string, string> PanelOperations => new()
    {
        { nameof(Syt.AtoB), "PanelsAB", Arrowtone.Triggers.OpenSongs, "AtoX" },
        { nameof(Syt.BtoA), "PanelsAB", Arrowtone.Triggers.CloseSongs, "A" },
        { nameof(Syt.AtoC), "PanelsAC", Arrowtone.Triggers.OpenSkins, "AtoX" },
        { nameof(Syt.CtoA), "PanelsAC", Arrowtone.Triggers.CloseSkins, "A" },
    };

    /// <summary>
    /// Turns a method name from the test data into a call on this instance. The same name is passed
    /// to `Guard`, so it also appears in a fault. A new operation needs an arm here, or its test
    /// throws.
    /// </summary>
    private static Action Operation(Syt syt, string name) => name switch
    {
        nameof(Syt.AtoB) => syt.AtoB,
        nameof(Syt.BtoA) => syt.BtoA,
        nameof(Syt.AtoC) => syt.AtoC,
        nameof(Syt.CtoA) => syt.CtoA,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Called from panel A: the two closing operations still set their trigger, and the
    /// state machine decides that nothing moves.</summary>
    [Theory]
    [MemberData(nameof(PanelOperations))]
    public void PanelOperation_SetsItsOneTriggerOnItsStateMachine(string operation, string animator, string trigger, string stateAfter)
    {
        using var host = TestContent.Stage();
        var syt = host.Get<Syt>("MenuSystem");

        host.Runtime.Guard(syt, operation, Operation(syt, operation));
        host.Step();

        // The whole list is compared, so an extra trigger, or one on the other animator, fails the
        // test too.
        Assert.Equal([(animator, trigger)], TriggersSet(host));
        Assert.Equal(stateAfter, host.Get<Animator>(animator).CurrentState);
        Assert.Equal(0, host.Runtime.FaultCount);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void BackFromSongs_AndChoosingASong_SetTheSameTrigger()
    {
        using var host = TestContent.Stage();
        var syt = host.Get<Syt>("MenuSystem");

        // No frame is stepped: a trigger enters the trace when it is set, not when the animator
        // acts on it.
        syt.BtoA();
        host.Get<Ch>("Song1").Choose();

        var set = TriggersSet(host);
        Assert.Equal(2, set.Count);
        Assert.Equal(set[0], set[1]);
    }

    [Theory]
    [InlineData(nameof(Syt.AtoB), nameof(Syt.AtoBtoA))]
    [InlineData(nameof(Syt.BtoA), nameof(Syt.AtoBtoA))]
    [InlineData(nameof(Syt.AtoC), nameof(Syt.AtoCtoA))]
    [InlineData(nameof(Syt.CtoA), nameof(Syt.AtoCtoA))]
    public void PanelOperation_WithoutItsStateMachine_FaultsAndSetsNoTrigger(string operation, string missingField)
    {
        using var host = TestContent.Stage();
        var syt = host.Get<Syt>("MenuSystem");
        // Just the machine under test is cleared; the other stays usable, so a trigger sent to the
        // wrong one would show up in the list.
        if (missingField == nameof(Syt.AtoBtoA))
            syt.AtoBtoA = null;
        else
            syt.AtoCtoA = null;

        host.Runtime.Guard(syt, operation, Operation(syt, operation));
        host.Step();

        Assert.Empty(TriggersSet(host));
        var fault = Assert.Single(host.Trace.Of("fault"));
        Assert.Equal(operation, fault["operation"]);
        // The fault has to name the missing field, so that the log tells which reference to fill
        // in.
        Assert.Contains(missingField, (string)fault["message"]!);
        Assert.Equal(("A", "A"), (host.Get<Animator>("PanelsAB").CurrentState, host.Get<Animator>("PanelsAC").CurrentState));
    }

    [Fact]
    public void SongsButton_WithoutTheSongsStateMachine_IsAFault_AndTheNextFrameRunsNormally()
    {
        using var host = TestContent.Stage();
        host.Get<Syt>("MenuSystem").AtoBtoA = null;

        // The first click faults inside its own frame; the second, a frame later, must still open
        // the skins panel fully.
        host.Click("SongsButton").Step();
        host.Click("SkinsButton").Step();
        host.Run(1);

        Assert.Equal(1, host.Runtime.FaultCount);
        Assert.Equal(nameof(Syt.AtoB), Assert.Single(host.Trace.Of("fault"))["operation"]);
        Assert.Equal([("PanelsAC", Arrowtone.Triggers.OpenSkins)], TriggersSet(host));
        Assert.Equal("C", host.Get<Animator>("PanelsAC").CurrentState);
    }
}
