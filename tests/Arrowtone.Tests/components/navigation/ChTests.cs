/*
 * Drives a tap on a song entry through the headless stage and checks three results: the index `b`
 * on the `Syt` of `MenuSystem`, the trigger sent to the `PanelsAB` animator, and the panel state
 * once the animation ends. Tests open the list through `OpenSongs` where the panel matters, act,
 * step a frame so the input is handled, then read the host's trace. Broken setups expect a
 * recorded fault in place of an exception.
 */
using Arrowtone.Navigation;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Headless;

namespace Arrowtone.Tests.Components.Navigation;

public class ChTests
{
    private static List<(string Object, string Name)> TriggersSet(HeadlessHost host) =>
        host.Trace.Of("trigger").Select(e => ((string)e["object"]!, (string)e["name"]!)).ToList();

    /// <summary>
    /// Needs panel A showing. It leaves one open trigger in the trace, which later trigger checks
    /// have to allow for.
    /// </summary>
    private static void OpenSongs(HeadlessHost host)
    {
        host.Click("SongsButton").Step();
        host.Run(1);
        Assert.Equal("B", host.Get<Animator>("PanelsAB").CurrentState);
    }

    [Theory]
    [InlineData("Song0", 0)]
    [InlineData("Song1", 1)]
    [InlineData("Song2", 2)]
    [InlineData("Song3", 3)]
    public void ChoosingAnEntry_MakesItsSongCurrent_ClosesTheList_AndTheNextTapPlaysThatSong(string entry, int song)
    {
        using var host = TestContent.Stage();
        OpenSongs(host);

        host.Click(entry).Step();

        Assert.Equal(song, host.Get<Syt>("MenuSystem").b);
        // The last trigger is compared because opening the list has already put one in the trace.
        Assert.Equal(("PanelsAB", Arrowtone.Triggers.CloseSongs), TriggersSet(host)[^1]);
        host.Run(1);
        Assert.Equal("A", host.Get<Animator>("PanelsAB").CurrentState);

        host.Click("LeftButton").Step();
        Assert.Equal($"Song{song}_L", Assert.Single(host.Trace.Of("clone"))["template"]);
        Assert.Equal(0, host.Runtime.FaultCount);
    }

    [Fact]
    public void ChoosingTheSameEntryAgain_SetsTheTriggerAgain_AndKeepsTheSong()
    {
        using var host = TestContent.Stage();
        OpenSongs(host);
        host.Click("Song3").Step();
        host.Run(1);
        OpenSongs(host);

        host.Click("Song3").Step();
        host.Run(1);

        Assert.Equal(3, host.Get<Syt>("MenuSystem").b);
        // The trace holds open triggers as well, so the count filters on the closing one: two
        // rounds give two.
        Assert.Equal(2, TriggersSet(host).Count(t => t == ("PanelsAB", Arrowtone.Triggers.CloseSongs)));
        Assert.Equal("A", host.Get<Animator>("PanelsAB").CurrentState);
    }

    public enum BrokenMenu { Renamed, Inactive, WithoutSyt }

    [Theory]
    [InlineData(BrokenMenu.Renamed)]
    [InlineData(BrokenMenu.Inactive)]
    [InlineData(BrokenMenu.WithoutSyt)]
    public void Choose_WithoutAMenuSystemToFind_ChangesNothing(BrokenMenu broken)
    {
        using var host = TestContent.Stage();
        // Taken before the menu is broken, because two of the cases rename the object it is looked
        // up by.
        var syt = host.Get<Syt>("MenuSystem");
        var menu = host.Object("MenuSystem");
        switch (broken)
        {
            case BrokenMenu.Renamed: menu.Name = "SomethingElse"; break;
            case BrokenMenu.Inactive: menu.Active = false; break;
            // The name is found here, but on an object that carries no `Syt`, so the component
            // lookup is what fails.
            case BrokenMenu.WithoutSyt: menu.Name = "SomethingElse"; host.Object("Pacer").Name = "MenuSystem"; break;
        }
        var entry = host.Get<Ch>("Song3");

        host.Runtime.Guard(entry, nameof(Ch.Choose), entry.Choose);
        host.Step();

        Assert.Equal(0, syt.b);
        Assert.Empty(host.Trace.Of("trigger"));
        Assert.Equal(nameof(Ch.Choose), Assert.Single(host.Trace.Of("fault"))["operation"]);
    }

    [Fact]
    public void Choose_WithoutTheSongsStateMachine_ChangesTheSongButSetsNoTrigger()
    {
        using var host = TestContent.Stage();
        OpenSongs(host);
        var syt = host.Get<Syt>("MenuSystem");
        syt.AtoBtoA = null;
        int before = host.Trace.Of("trigger").Count();

        host.Click("Song3").Step();
        host.Run(1);

        // The index has moved to 3 although the trigger failed, so `Choose` stores the song before
        // it reaches for the state machine.
        Assert.Equal(3, syt.b);
        Assert.Equal(before, host.Trace.Of("trigger").Count());
        Assert.Equal(nameof(Ch.Choose), Assert.Single(host.Trace.Of("fault"))["operation"]);
        Assert.Equal("B", host.Get<Animator>("PanelsAB").CurrentState);
    }
}
