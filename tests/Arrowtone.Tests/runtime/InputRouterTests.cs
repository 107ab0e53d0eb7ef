using System.Numerics;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Tests.Components;

namespace Arrowtone.Tests.Runtime;

/// <summary>Clicks and keys reach only what a player sees on the canvas.</summary>
public class InputRouterTests
{
    private static List<string> Clicks(HeadlessHost host, int mark = 0) =>
        host.Trace.Events.Skip(mark).Where(e => e.Event == "click").Select(e => (string)e["object"]!).ToList();

    /// <summary>The stage with the banner shown and the song list parked so that it sticks 160
    /// pixels onto the left edge of the canvas: Song0 spans x -400 to 160, y 150 to 230.</summary>
    private static HeadlessHost StageWithListAtTheEdge()
    {
        var host = TestContent.Stage(ads: new LocalAdService(TestContent.Library.Ads));
        host.Run(1.1);
        host.Object("PanelB").Position = new Vector2(-120, 360);
        return host;
    }

    /// <summary>Presses queued together press their buttons in the order they came, clicks and
    /// keys alike; a second press of one key is the next frame's, not lost.</summary>
    [Fact]
    public void QueuedPresses_PressInTheOrderTheyCame_NoneLost()
    {
        using var host = TestContent.Stage();
        host.Step();
        host.Keys(KeyCode.LeftArrow, KeyCode.LeftArrow).Click("RightButton").Keys(KeyCode.LeftArrow).Step(3);

        Assert.Equal(["LeftButton", "LeftButton", "RightButton", "LeftButton"], Clicks(host));
        Assert.Equal(4, host.Prefs.GetInt("TapCount"));
    }

    [Theory]
    [InlineData(1, 190, "Song0")]
    [InlineData(-1, 190, null)]     // the part of Song0 off the canvas: a letterbox bar
    [InlineData(-200, 190, null)]
    [InlineData(1360, 44, null)]    // the back button of the skin list, waiting off the canvas
    [InlineData(640, 719, "Banner")]
    [InlineData(640, 721, null)]    // under the banner, on the bar below the canvas
    [InlineData(80, -2, null)]      // above the Home button
    public void Click_PressesOnlyWhatLiesOnTheCanvas(float x, float y, string? pressed)
    {
        using var host = StageWithListAtTheEdge();
        int mark = host.Mark();

        host.ClickAt(new Vector2(x, y)).Step();

        Assert.Equal(pressed == null ? [] : [pressed], Clicks(host, mark));
    }

    [Fact]
    public void ScriptClick_OfAButtonPartlyOnTheCanvas_LandsOnItsVisiblePart()
    {
        using var host = StageWithListAtTheEdge();
        int mark = host.Mark();

        host.Click("Song0").Step();

        Assert.Equal(["Song0"], Clicks(host, mark));
    }

    [Theory]
    [InlineData("Nobody", "", "no object \"Nobody\" on the canvas")]
    [InlineData("Song1", "", "\"Song1\" is off the canvas")]
    [InlineData("UnlockConfirmButton", "", "\"UnlockConfirmButton\" is hidden (inactive)")]
    [InlineData("LeftButton", "transparent", "\"LeftButton\" is hidden (fully transparent)")]
    [InlineData("Banner", "", "no object \"Banner\" on the canvas")]
    public void ScriptClick_OfWhatIsNotOnTheCanvas_IsAnErrorNamingTheFrameAndTheObject_AndThatFramePressesNothing(
        string name, string setup, string why)
    {
        using var host = TestContent.Stage(ads: new LocalAdService(TestContent.Library.Ads));
        if (setup == "transparent")
            host.Object(name).Alpha = 0;
        long frame = host.Runtime.Time.Frame + 1;
        int mark = host.Mark();

        var error = Assert.Throws<ScriptException>(() => host.Click("RightButton").Click(name).Step());

        Assert.Equal($"script frame {frame}: click {name}: {why}", error.Message);
        Assert.Empty(Clicks(host, mark));
    }

    [Fact]
    public void ShortcutKeys_SkipButtonsOffTheCanvas()
    {
        // The back buttons of both lists wait off the canvas and answer Escape; on the stage
        // Escape opens the pause menu, and again closes it.
        using var host = TestContent.Stage();
        int mark = host.Mark();

        host.Keys(KeyCode.Escape).Step();
        host.Run(0.5);
        host.Keys(KeyCode.Escape).Step();
        host.Click("SongsButton").Step();
        host.Run(1);
        host.Keys(KeyCode.Escape).Step();

        Assert.Equal(["PauseButton", "ResumeButton", "SongsButton", "SongsBackButton"], Clicks(host, mark));
    }

    [Fact]
    public void SlidingButton_SwallowsAClick_ButItsShortcutKeyStillPressesIt()
    {
        using var host = TestContent.Stage();
        host.Click("SongsButton").Step(5);
        int mark = host.Mark();

        host.Click("RightButton").Step();
        host.Keys(KeyCode.RightArrow).Step();

        var presses = host.Trace.Events.Skip(mark).Where(e => e.Event == "click").ToList();
        Assert.Equal([("RightButton", host.Runtime.Time.Frame)], presses.Select(e => ((string)e["object"]!, e.Frame)));
        Assert.Equal("AtoX", host.Get<Animator>("PanelsAB").CurrentState);
    }

    /// <summary>A list opened while the other still slides in would leave two lists over the
    /// stage: a button that slides with its panel takes no press until the slide ends.</summary>
    [Theory]
    [InlineData("SongsButton", "SkinsButton", "PanelB", "OpenSongs", "CloseSongs", 5)]
    [InlineData("SkinsButton", "SongsButton", "PanelC", "OpenSkins", "CloseSkins", 5)]
    [InlineData("SongsButton", "SkinsButton", "PanelB", "OpenSongs", "CloseSongs", 0)] // both in one frame
    public void SecondListPressedWhileTheFirstSlidesIn_StaysClosed_AndOneEscapeShowsTheStage(
        string first, string second, string list, string open, string close, int framesApart)
    {
        using var host = TestContent.Stage();

        host.Click(first).Step(framesApart);
        host.Click(second).Step();
        host.Run(1);
        Assert.Equal(640, host.Object(list).Position.X);
        host.Keys(KeyCode.Escape).Step();
        host.Run(1);

        Assert.Equal([first, list == "PanelB" ? "SongsBackButton" : "SkinsBackButton"], Clicks(host));
        Assert.Equal([open, close], host.Trace.Of("trigger").Select(e => (string)e["name"]!));
        Assert.Equal(640, host.Object("PanelA").Position.X);
        Assert.Equal(1920, host.Object("PanelB").Position.X);
        Assert.Equal(1920, host.Object("PanelC").Position.X);
    }
}
