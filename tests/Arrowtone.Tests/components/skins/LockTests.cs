/*
 * Checks that `Lock` removes the object named `UnlockOverlayObject` once its stored flag is 1,
 * whether the flag was there at the start or is written later. Tests keep a reference to the
 * overlay, step frames, and read `IsRemoved` together with the remove and fault entries in the
 * trace. Removal is one-way: a reset clears the flag but does not restore the object.
 */
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Prefs;
using Arrowtone.Tests.Components.Ads;
using Lock = Arrowtone.Skins.Lock;

namespace Arrowtone.Tests.Components.Skins;

public class LockTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Overlay_GoesOnTheFirstFrame_OnlyWhenTheFlagHolds1(int? flag, bool removed)
    {
        var prefs = flag is int n ? HostTrace.Store((PrefKeys.OverlayUnlocked, n)) : new PreferenceStore();
        // Built directly so that the overlay is fetched before the first frame, the one that may
        // remove it.
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, prefs, new RecordingAdService());
        var overlay = host.Object("UnlockOverlayObject");

        host.Step();
        Assert.Equal(removed, overlay.IsRemoved);
        host.Step(60);

        // Later frames ask for the removal again; that must neither fault nor remove twice.
        Assert.Equal(removed, overlay.IsRemoved);
        // A missing flag reads as 0, so the overlay stays by default, unlike the skin cards, whose
        // missing flag means unlocked.
        Assert.Equal(flag ?? 0, host.Get<Lock>("OverlayLock").islock);
        Assert.Equal(removed ? 1 : 0, host.Trace.Of("remove").Count(e => (string?)e["object"] == "UnlockOverlayObject"));
        Assert.Empty(host.Trace.Of("fault"));
    }

    [Fact]
    public void FlagStoredWhileRunning_RemovesTheOverlay_AndTheResetDoesNotBringItBack()
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());
        var overlay = host.Object("UnlockOverlayObject");
        host.Step(10);
        Assert.False(overlay.IsRemoved);

        host.Prefs.SetInt(PrefKeys.OverlayUnlocked, 1);
        host.Step();
        Assert.True(overlay.IsRemoved);

        host.Keys(KeyCode.A, KeyCode.D).Step(5);
        // The flag has followed the reset, which shows that the component kept running after the
        // overlay went.
        Assert.Equal(0, host.Get<Lock>("OverlayLock").islock);
        Assert.True(overlay.IsRemoved);
        Assert.Empty(host.Trace.Of("fault"));
    }

    [Fact]
    public void NoOverlayInTheScene_FlagAt1_RaisesNoFault()
    {
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene,
            HostTrace.Store((PrefKeys.OverlayUnlocked, 1)), new RecordingAdService());
        // Renamed before any frame runs, so the lookup by name finds nothing although the flag
        // asks for a removal.
        host.Object("UnlockOverlayObject").Name = "SomethingElse";

        host.Step(10);

        Assert.Null(host.Get<Lock>("OverlayLock").unlock);
        Assert.False(host.Object("SomethingElse").IsRemoved);
        Assert.Empty(host.Trace.Of("fault"));
    }
}
