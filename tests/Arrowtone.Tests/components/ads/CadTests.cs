/*
 * Counts button presses on a headless stage and checks when the count turns into an interstitial
 * request. A test stages the scene with an optional stored count, presses buttons or advances
 * frames, then compares the live count in Cad, the stored TapCount and the toggle writes in the
 * trace, which serve as the request count. A press raises the live count and stores it. The
 * frame's Update then tests for 30, makes the request and zeroes the live count alone, so the two
 * counts differ until the next press.
 */
using Arrowtone.Ads;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Storage;
using Arrowtone.Prefs;
using Arrowtone.Stage;

namespace Arrowtone.Tests.Components.Ads;

public class CadTests
{
    /// <summary>
    /// A null count leaves the store empty, so the TapCount key is absent rather than 0.
    /// </summary>
    private static HeadlessHost Stage(int? storedTapCount) =>
        TestContent.Stage(storedTapCount is int n ? HostTrace.Store((PrefKeys.TapCount, n)) : new PreferenceStore(), new RecordingAdService());

    /// <summary>Every interstitial request writes the toggle exactly once (from an empty toggle).</summary>
    private static int Requests(HeadlessHost host) =>
        host.Trace.Of("store.set").Count(e => (string?)e["key"] == PrefKeys.InterstitialToggle);

    /// <summary>
    /// A count of 45 gives one request and then 0, so the excess over 30 is dropped; -5 is taken as
    /// it stands, not raised to 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(29, 0, 29)]
    [InlineData(30, 1, 0)]
    [InlineData(45, 1, 0)]
    [InlineData(-5, 0, -5)]
    public void FirstFrame_RequestsOnlyForAStoredCountOf30OrMore(int? stored, int requests, int countAfter)
    {
        using var host = Stage(stored);
        // Three frames, so that a request repeated on a later frame would show in the total.
        host.Step(3);

        Assert.Equal(requests, Requests(host));
        Assert.Equal(countAfter, host.Get<Cad>("Pacer").CAD);
        // The pacer never writes the count back.
        Assert.Equal(stored, host.Prefs.HasKey(PrefKeys.TapCount) ? host.Prefs.GetInt(PrefKeys.TapCount) : null);
    }

    /// <summary>
    /// The presses needed are 30 minus the stored count: 30 - 10 = 20, and 30 - (-5) = 35.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData(10, 20)]
    [InlineData(29, 1)]
    [InlineData(-5, 35)]
    public void PressesOneAFrame_RequestAtTheFrameOfThePressThatReaches30(int? stored, int pressesNeeded)
    {
        using var host = Stage(stored);
        var pacer = host.Get<Cad>("Pacer");

        for (int press = 1; press < pressesNeeded; press++)
        {
            host.Click("LeftButton").Step();
            Assert.Equal(0, Requests(host));
        }
        host.Click("LeftButton").Step();

        Assert.Equal(1, Requests(host));
        Assert.Equal(0, pacer.CAD);
        // The store still holds 30 here, although the live count is already back at 0.
        Assert.Equal((stored ?? 0) + pressesNeeded, host.Prefs.GetInt(PrefKeys.TapCount));

        // Counting starts over: the next press stores 1.
        host.Click("LeftButton").Step();
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.TapCount));
        Assert.Equal(1, Requests(host));
    }

    [Fact]
    public void PressReaching30_StoresIt_AndTheNextFrameTestResetsTheCountWithoutStoring()
    {
        using var host = Stage(29);
        var pacer = host.Get<Cad>("Pacer");

        // The handler is called directly and no frame runs, which exposes the state between the
        // press and the frame test.
        host.Get<Contro>("LeftButton").OnClickButton();
        Assert.Equal(30, pacer.CAD);
        Assert.Equal(30, host.Prefs.GetInt(PrefKeys.TapCount));
        Assert.Equal(0, Requests(host));

        // Marked after the press has stored 30, so only writes made by the frame itself are
        // searched.
        int mark = host.Mark();
        host.Step();

        Assert.Equal(0, pacer.CAD);
        Assert.Equal(1, Requests(host));
        Assert.DoesNotContain(host.Since(mark, "store.set"), e => (string?)e["key"] == PrefKeys.TapCount);
        Assert.Equal(30, host.Prefs.GetInt(PrefKeys.TapCount));
    }

    [Fact]
    public void SeveralPressesPast30BeforeOneFrameTest_MakeOneRequest_AndDropTheRest()
    {
        using var host = Stage(29);
        var pacer = host.Get<Cad>("Pacer");

        host.Get<Contro>("LeftButton").OnClickButton();
        host.Get<Contro>("UpButton").OnClickButton();
        host.Get<Contro>("FifthButton").OnClickButton();
        // 29 + 3 = 32: each press stores at once, with no frame between them.
        Assert.Equal(32, host.Prefs.GetInt(PrefKeys.TapCount));
        host.Step(2);

        Assert.Equal(1, Requests(host));
        Assert.Equal(0, pacer.CAD);
    }

    [Fact]
    public void MissingManager_StillResetsTheCount_AndTheFaultIsLogged()
    {
        using var host = Stage(null);
        var pacer = host.Get<Cad>("Pacer");
        // With no manager the request throws inside Update; setting the count to 30 by hand makes
        // the next frame attempt it.
        pacer.AdmobInterstitial = null;
        pacer.CAD = 30;
        int mark = host.Mark();

        host.Step();

        Assert.Equal(0, pacer.CAD);
        var fault = Assert.Single(host.FaultsSince(mark));
        Assert.Equal(("Pacer", "Cad", "Update"), ((string?)fault["object"], (string?)fault["component"], (string?)fault["operation"]));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Pacer/Cad.Update"));
        Assert.Equal(0, Requests(host));

        // Counting goes on, and the next 30 presses fail the same way.
        for (int press = 0; press < 30; press++)
            host.Click("RightButton").Step();
        Assert.Equal(0, pacer.CAD);
        Assert.Equal(2, host.FaultsSince(mark).Count);
    }
}
