using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Inputs;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Navigation;

/// <summary>The panel navigator: moves between panel A (the stage), B (the song list) and C
/// (the skin list) by triggers on two state machines, holds the current song index, and watches
/// for the reset chord.</summary>
public sealed class Syt : Component
{
    public Animator? AtoBtoA;
    public Animator? AtoCtoA;
    /// <summary>The current song index; 0 at every start of the scene.</summary>
    public int b;

    /// <summary>The song playing now: what everything that plays or shows the song reads.</summary>
    public int CurrentSong => b;

    public override void Start() => b = 0;

    public override void Update()
    {
        if (ResetChord(Input))
            Prefs.DeleteAll();
    }

    /// <summary>The reset chord, which deletes everything stored: A and D must both go down in
    /// this very frame. Held keys do not count, so holding both deletes once; nor do letters
    /// typed into a text being edited (a take's name), where "ad" is only two letters.</summary>
    public static bool ResetChord(Input input) => input.TextOwner == null && input.GetKeyDown(KeyCode.A) && input.GetKeyDown(KeyCode.D);

    public void AtoB() => Require(AtoBtoA, nameof(AtoBtoA)).SetTrigger(Triggers.OpenSongs);

    public void BtoA() => Require(AtoBtoA, nameof(AtoBtoA)).SetTrigger(Triggers.CloseSongs);

    public void AtoC() => Require(AtoCtoA, nameof(AtoCtoA)).SetTrigger(Triggers.OpenSkins);

    public void CtoA() => Require(AtoCtoA, nameof(AtoCtoA)).SetTrigger(Triggers.CloseSkins);
}
