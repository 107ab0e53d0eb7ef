/*
 * Checks how AdmobInterstitial answers requests and ad reports, by comparing the preference
 * writes, flushes and log lines of a headless host with the calls a recording ad service received.
 * Stage builds the host around that service, and each test then drives the manager directly or
 * delivers a report through the service. Host and service keep running records, so a test takes a
 * mark and a call count just before it acts and examines only what came after. Expected values are
 * whole lists, so an extra, missing or reordered entry fails.
 */
using Arrowtone.Ads;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Storage;
using Arrowtone.Prefs;

namespace Arrowtone.Tests.Components.Ads;

public class AdmobInterstitialTests
{
    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using declaration
    /// straight after the call. The same ads object goes into the host and back to the test, so
    /// what the manager asks of it can be read from its Calls.
    /// </summary>
    private static (HeadlessHost Host, RecordingAdService Ads, AdmobInterstitial Manager) Stage(PreferenceStore? prefs = null)
    {
        var ads = new RecordingAdService();
        var host = TestContent.Stage(prefs, ads);
        return (host, ads, host.Get<AdmobInterstitial>("AdsObject"));
    }

    /// <summary>What one request did: "arm" stored 1; "show" stored 0 and showed; "spent" stored 0
    /// and found nothing ready; "none" stored nothing and asked the service nothing.</summary>
    private static string Request(HeadlessHost host, RecordingAdService ads, AdmobInterstitial manager)
    {
        // Both positions are taken before the request, so earlier writes and the calls made at
        // start do not count towards this one.
        int mark = host.Mark();
        int calls = ads.Calls.Count;
        manager.ShowInterstitialAd();
        var sets = host.SetsSince(mark);
        var adCalls = ads.Calls.Skip(calls).Select(c => c.ToString()).ToList();
        string toggle = PrefKeys.InterstitialToggle;
        // Writes and ad calls are matched as two separate lists, so their order relative to each
        // other is not checked. Any other combination comes back as raw text, which matches no
        // expected word and shows in the failure message what happened.
        return (sets, adCalls) switch
        {
            ([var s], []) when s == $"{toggle}=1" => "arm",
            ([var s], ["isReady video", "show video"]) when s == $"{toggle}=0" => "show",
            ([var s], ["isReady video"]) when s == $"{toggle}=0" => "spent",
            ([], []) => "none",
            _ => $"sets [{string.Join(", ", sets)}] calls [{string.Join(", ", adCalls)}]",
        };
    }

    /// <summary>
    /// A missing or 0 toggle arms first: request one stores 1, request two stores 0 and asks for
    /// the video, and so on. Starting from 1 shifts the pattern by one. Readiness changes only
    /// whether the video is shown, as the toggle goes back to 0 either way. Values such as 2 and -1
    /// match neither state and stay stuck.
    /// </summary>
    [Theory]
    [InlineData(null, true, "arm show arm show")]
    [InlineData(null, false, "arm spent arm spent")]
    [InlineData(0, true, "arm show arm show")]
    [InlineData(1, true, "show arm show arm")]
    [InlineData(1, false, "spent arm spent arm")]
    [InlineData(2, true, "none none none none")]
    [InlineData(-1, true, "none none none none")]
    public void InterstitialRequests_AlternateOverTheStoredToggle(int? stored, bool ready, string expected)
    {
        // Null leaves the key out of the store altogether, a different case from a stored 0.
        var prefs = stored is int value ? HostTrace.Store((PrefKeys.InterstitialToggle, value)) : new PreferenceStore();
        var (host, ads, manager) = Stage(prefs);
        using var _ = host;
        ads.SetReady(AdmobInterstitial.InterstitialPlacement, ready);

        // The query is lazy: the four requests run when string.Join below enumerates it.
        // Enumerating it a second time would make four more requests and move the toggle on.
        var turns = Enumerable.Range(0, 4).Select(_ => Request(host, ads, manager));

        Assert.Equal(expected, string.Join(" ", turns));
        // Only the 2 and -1 rows get here; their value must survive all four requests.
        if (stored is not (null or 0 or 1))
            Assert.Equal(stored, host.Prefs.GetInt(PrefKeys.InterstitialToggle));
        Assert.Equal(0, host.FlushesSince(0));
    }

    [Fact]
    public void Start_RegistersAsListenerBeforeInitialising_AndALoadRemovesIt()
    {
        var (host, ads, manager) = Stage();
        using var _ = host;

        // The whole list is compared, so the listener must be added before initialisation and
        // nothing else may be asked at start.
        Assert.Equal(["addListener", $"initialize {AdmobInterstitial.GameId} True"], ads.Calls.Select(c => c.ToString()));
        Assert.Same(manager, Assert.Single(ads.Listeners));

        host.Runtime.LoadScene(TestContent.TitleScene);
        host.Step();

        Assert.Equal("removeListener", ads.Calls[^1].Operation);
        Assert.Empty(ads.Listeners);

        // The stage again: a fresh manager registers and asks for initialisation again.
        host.Runtime.LoadScene(TestContent.StageScene);
        host.Step();
        var fresh = host.Get<AdmobInterstitial>("AdsObject");
        Assert.NotSame(manager, fresh);
        Assert.Same(fresh, Assert.Single(ads.Listeners));
        Assert.Equal(["addListener", "initialize"], ads.Calls.TakeLast(2).Select(c => c.Operation));
    }

    [Theory]
    [InlineData("banner", true)]
    [InlineData("Banner", false)]
    [InlineData("BANNER", false)]
    [InlineData("banner ", false)]
    [InlineData("video", false)]
    [InlineData("rewardedVideo", false)]
    [InlineData("", false)]
    public void ReadyReport_ShowsTheBannerAtTheBottomCentre_OnlyForTheBannerPlacement(string placement, bool isBanner)
    {
        var (host, ads, _) = Stage();
        using var __ = host;
        // All three placements are ready, so a missing banner can only be due to the placement
        // name reported.
        ads.SetReady("banner").SetReady("video").SetReady("rewardedVideo");

        // The second round shows that a repeated report positions and shows the banner again.
        for (int report = 0; report < 2; report++)
        {
            int calls = ads.Calls.Count;
            ads.DeliverReady(placement, host.Runtime);
            host.Step();

            var made = ads.Calls.Skip(calls).Select(c => c.ToString());
            Assert.Equal(isBanner ? ["setBannerPosition BottomCenter", "showBanner banner"] : [], made);
        }
        Assert.Empty(host.FaultsSince(0));
    }

    /// <summary>
    /// The rows at 2, 7 and 13 store a flag, while -1, 0, 1 and 14 store none yet still flush once.
    /// A skipped or failed video, another placement or different letter case neither stores nor
    /// flushes.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", AdResult.Finished, 7, "SkinUnlocked7=1", 1)]
    [InlineData("rewardedVideo", AdResult.Finished, 2, "SkinUnlocked2=1", 1)]
    [InlineData("rewardedVideo", AdResult.Finished, 13, "SkinUnlocked13=1", 1)]
    [InlineData("rewardedVideo", AdResult.Finished, 0, null, 1)]
    [InlineData("rewardedVideo", AdResult.Finished, 1, null, 1)]
    [InlineData("rewardedVideo", AdResult.Finished, 14, null, 1)]
    [InlineData("rewardedVideo", AdResult.Finished, -1, null, 1)]
    [InlineData("rewardedVideo", AdResult.Skipped, 7, null, 0)]
    [InlineData("rewardedVideo", AdResult.Failed, 7, null, 0)]
    [InlineData("RewardedVideo", AdResult.Finished, 7, null, 0)]
    [InlineData("video", AdResult.Finished, 7, null, 0)]
    [InlineData("video", AdResult.Skipped, 7, null, 0)]
    [InlineData("video", AdResult.Failed, 7, null, 0)]
    [InlineData("banner", AdResult.Finished, 7, null, 0)]
    public void FinishReport_UnlocksSkinADID_OnlyForAFinishedRewardedVideo(string placement, AdResult result, int adid, string? stored, int flushes)
    {
        var (host, ads, manager) = Stage();
        using var _ = host;
        manager.ADID = adid;
        int mark = host.Mark();

        // No step follows, so the write and the flush must be done by the time the delivery
        // returns.
        ads.DeliverFinish(placement, result, host.Runtime);

        Assert.Equal(stored is null ? [] : [stored], host.SetsSince(mark));
        Assert.Equal(flushes, host.FlushesSince(mark));
        // The choice is not cleared by the unlock, so a second finish would store the same flag
        // again.
        Assert.Equal(adid, manager.ADID);
        Assert.Empty(host.FaultsSince(0));
    }

    [Fact]
    public void TwoFinishedRewardedVideos_AfterOneChoice_StoreTheSameFlagTwice()
    {
        var (host, ads, manager) = Stage();
        using var _ = host;
        manager.ADID = 9;
        int mark = host.Mark();

        ads.DeliverFinish("rewardedVideo", AdResult.Finished, host.Runtime);
        ads.DeliverFinish("rewardedVideo", AdResult.Finished, host.Runtime);

        Assert.Equal(["SkinUnlocked9=1", "SkinUnlocked9=1"], host.SetsSince(mark));
        Assert.Equal(2, host.FlushesSince(mark));
    }

    /// <summary>An error (no fill) and a start report between the choice of a skin and its
    /// finished video store nothing and ask the service nothing: the video's finish still unlocks
    /// the skin chosen, once.</summary>
    [Fact]
    public void ErrorAndStartReports_BetweenTheChoiceAndTheFinish_LeaveTheUnlockToCome()
    {
        var (host, ads, manager) = Stage();
        using var __ = host;
        manager.ADID = 6;
        int mark = host.Mark();
        int calls = ads.Calls.Count;

        ads.DeliverError("no fill", host.Runtime);
        ads.DeliverStart("rewardedVideo", host.Runtime);
        ads.DeliverStart("banner", host.Runtime);
        Assert.Empty(host.SetsSince(mark));
        // Comparing the total count proves that none of the three reports led to a call on the
        // service.
        Assert.Equal(calls, ads.Calls.Count);

        ads.DeliverFinish("rewardedVideo", AdResult.Finished, host.Runtime);
        Assert.Equal(["SkinUnlocked6=1"], host.SetsSince(mark));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowRewardedVideo_ShowsWhenReady_ElseWritesOneLine(bool ready)
    {
        var (host, ads, manager) = Stage();
        using var _ = host;
        ads.SetReady("rewardedVideo", ready);
        manager.ADID = 6;
        int mark = host.Mark();
        int calls = ads.Calls.Count;

        manager.ShowRewardedVideo();

        var made = ads.Calls.Skip(calls).Select(c => c.ToString());
        var lines = host.Since(mark, "log").Select(e => (string?)e["text"]);
        Assert.Equal(ready ? ["isReady rewardedVideo", "show rewardedVideo"] : ["isReady rewardedVideo"], made);
        Assert.Equal(ready ? [] : [AdmobInterstitial.RewardedNotReadyLine], lines);
        // Showing the video stores nothing by itself; the unlock waits for the finish report.
        Assert.Empty(host.Since(mark, "store.set", "store.flush"));
        Assert.Equal(6, manager.ADID);
    }
}
