/*
 * Checks that `BackGroundManager` keeps the `Background` renderer in step with the selected skin
 * in the store. The selection is read again while the scene runs, so a test changes the store,
 * steps, and compares the sprite shown with the manager's own list by reference. A selection
 * outside the list must leave the last good background standing and must not flood the log.
 */
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using Arrowtone.Skins;
using Arrowtone.Tests.Components.Ads;

namespace Arrowtone.Tests.Components.Skins;

public class BackGroundManagerTests
{
    private static Sprite? Shown(HeadlessHost host) => host.Get<SpriteRenderer>("Background").Sprite;

    private static Sprite? SkinSprite(HeadlessHost host, int code) =>
        host.Get<BackGroundManager>("BackgroundApplier").BackGroundSkin![code];

    /// <summary>
    /// Null stands for an empty store, which must give the same sprite as a stored 2.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(13, 13)]
    public void Background_ShowsTheStoredSelection_Defaulting2(int? stored, int expected)
    {
        var prefs = stored is int n ? HostTrace.Store((PrefKeys.SelectedSkin, n)) : new PreferenceStore();
        using var host = TestContent.Stage(prefs, new RecordingAdService());

        Assert.Same(SkinSprite(host, expected), Shown(host));
    }

    [Fact]
    public void ChangedSelectionAndReset_ShowOnTheNextFrame()
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());

        // Moves away from the default first; the stage starts on sprite 2, so the reset could not
        // be seen otherwise.
        host.Prefs.SetInt(PrefKeys.SelectedSkin, 0);
        host.Step();
        Assert.Same(SkinSprite(host, 0), Shown(host));

        host.Keys(KeyCode.A, KeyCode.D).Step();
        host.Step();
        Assert.Same(SkinSprite(host, 2), Shown(host));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void SelectionOutsideTheSprites_KeepsTheBackground_AndLogsTheFaultOnce(int selected)
    {
        // Starts on 6, not on the default 2, so keeping the background can be told from falling
        // back to the default.
        var prefs = HostTrace.Store((PrefKeys.SelectedSkin, 6));
        using var host = TestContent.Stage(prefs, new RecordingAdService());
        int lines = host.Log.Lines.Count;
        int mark = host.Mark();

        host.Prefs.SetInt(PrefKeys.SelectedSkin, selected);
        host.Step(90);

        Assert.Same(SkinSprite(host, 6), Shown(host));
        // Each of the 90 frames records its fault in the trace, yet the log gets a single error
        // line for the whole run.
        Assert.Equal(90, host.FaultsSince(mark).Count);
        Assert.Single(host.Log.Lines.Skip(lines), l => l.Level == LogLevel.Error);

        // Once the selection is back in range the run of faults ends with one summary line.
        host.Prefs.SetInt(PrefKeys.SelectedSkin, 3);
        host.Step(30);
        Assert.Same(SkinSprite(host, 3), Shown(host));
        var errors = host.Log.Lines.Skip(lines).Where(l => l.Level == LogLevel.Error).ToList();
        // One line from the start of the run and one from its end; the latter carries the count.
        Assert.Equal(2, errors.Count);
        Assert.Contains("90 times", errors[1].Text);
    }

    [Fact]
    public void ShippedSprites_CoverEverySkinCode_EachItsOwn()
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());
        var sprites = host.Get<BackGroundManager>("BackgroundApplier").BackGroundSkin!;

        Assert.True(sprites.Count >= 14);
        Assert.All(sprites.Take(14), Assert.NotNull);
        // Compares paths, so the same image listed twice is caught.
        Assert.Equal(14, sprites.Take(14).Select(s => s!.Path).Distinct().Count());
        // Ties the manager to the renderer that `Shown` reads; with another one, the checks here
        // would watch the wrong object.
        Assert.Same(host.Get<SpriteRenderer>("Background"), host.Get<BackGroundManager>("BackgroundApplier").Background);
    }
}
