/*
 * Checks how `SceneC.LoadTo` replaces the open scene: the request is made in one frame and the new
 * scene is in place after the next step. One test reloads the stage over itself, the other goes
 * from the stage to the title through the Home button. Both keep a reference to the old scene, so
 * they can show that its objects are removed and no longer react to input.
 */
using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Inputs;
using Arrowtone.Prefs;

namespace Arrowtone.Tests.Components.Navigation;

public class SceneCTests
{
    [Fact]
    public void LoadTo_TheOpenScenesOwnIndex_StartsItAfresh_AndTheClosedSceneNeverRunsAgain()
    {
        // State is moved away from its defaults first (song 2, list half open), so that a scene
        // carried over by mistake would differ from a fresh one.
        using var host = TestContent.Stage();
        host.Click("SongsButton").Step();
        host.Run(1);
        host.Click("Song2").Step();
        host.Run(1);
        host.Click("SongsButton").Step(5); // the list is half open when the scene goes
        Assert.Equal("AtoX", host.Get<Animator>("PanelsAB").CurrentState);
        var oldScene = host.Scene;
        var oldPanelA = host.Object("PanelA");
        Assert.Equal(2, host.Get<Syt>("MenuSystem").b);
        // The store outlives the scene: this 7 is read back by the new `Pacer`, while the song
        // index falls back to 0.
        host.Prefs.SetInt(PrefKeys.TapCount, 7);
        var home = host.Get<SceneC>("HomeButton");
        home.level = TestContent.StageScene;

        host.Runtime.Guard(home, nameof(SceneC.LoadTo), home.LoadTo);
        // The call by itself swaps nothing; the old scene stays until the next step.
        Assert.Same(oldScene, host.Scene);
        host.Step();

        Assert.NotSame(oldScene, host.Scene);
        Assert.Equal(TestContent.StageScene, host.Runtime.SceneIndex);
        Assert.All(oldScene.Objects(), o => Assert.True(o.IsRemoved));
        Assert.Empty(host.Scene.Objects().Intersect(oldScene.Objects()));
        Assert.Equal(0, host.Get<Syt>("MenuSystem").b);
        Assert.Equal(7, host.Get<Cad>("Pacer").CAD);
        Assert.Equal("A", host.Get<Animator>("PanelsAB").CurrentState);
        // The level set above belonged to the removed button, so the new one has its own value
        // again.
        Assert.Equal(0, host.Get<SceneC>("HomeButton").level);

        var frozen = oldPanelA.Position;
        host.Keys(KeyCode.A, KeyCode.D).Step();
        host.Run(1);
        Assert.Equal(frozen, oldPanelA.Position);
        // One deletion for one chord: had the closed scene's `Syt` still been running, there would
        // be two.
        Assert.Single(host.Trace.Of("store.deleteAll"));
        Assert.Equal(0, host.Runtime.FaultCount);
    }

    [Fact]
    public void HomeButton_ReachesTheTitleSceneOnTheNextFrame()
    {
        using var host = TestContent.Stage();
        var stage = host.Scene;
        // Saved while the button still exists, so that the same spot can be clicked in the title
        // scene.
        var left = GameRuntime.ScreenRect(host.Object("LeftButton"))!.Value.Centre;

        host.Click("HomeButton").Step();
        Assert.Same(stage, host.Scene);
        Assert.Equal(TestContent.TitleScene, host.Trace.Of("scene.load").Last()["index"]);

        host.Step();
        Assert.Equal(TestContent.TitleScene, host.Runtime.SceneIndex);
        Assert.Equal("title", host.Scene.Name);
        Assert.NotNull(host.Runtime.Find("PlayButton"));
        Assert.All(stage.Objects(), o => Assert.True(o.IsRemoved));

        host.Keys(KeyCode.A, KeyCode.D).Step();
        host.ClickAt(left).Step();
        // A click by name throws when the object is not in the scene, whereas the click by
        // position above simply hits nothing of the stage.
        Assert.Throws<ScriptException>(() => host.Click("LeftButton").Step());
        Assert.Empty(host.Trace.Of("store.deleteAll"));
        Assert.Empty(host.Trace.Of("clone"));
        Assert.Equal(0, host.Runtime.FaultCount);
    }
}
