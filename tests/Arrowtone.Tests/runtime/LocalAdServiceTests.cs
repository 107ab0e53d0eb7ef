/*
 * Tests the local ad service through a headless host: loading, showing, closing and holding back
 * ads, and the reports its listeners hear. A test starts from the title scene, where it
 * initialises the service itself, or from the stage, whose ad manager does so, then advances
 * simulated time with Run and Step. Placements load in about a second, so most tests run 1.1
 * seconds before they show anything. Reports arrive only while a frame is processed, so a step
 * must follow a call before its reports can be checked.
 */
using Arrowtone.Platform;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;

namespace Arrowtone.Tests.Runtime;

public class LocalAdServiceTests
{
    private static readonly string[] Placements = ["banner", "video", "rewardedVideo"];

    /// <summary>Writes down every report it hears: "ready banner", "error", "start video",
    /// "finish video Finished".</summary>
    private sealed class Listener : IAdListener
    {
        /// <summary>
        /// Grows for the whole test; tests clear it before an act so that a comparison sees only
        /// the reports that follow.
        /// </summary>
        public List<string> Heard { get; } = [];
        public void OnAdReady(string placementId) => Heard.Add($"ready {placementId}");
        public void OnAdError(string message) => Heard.Add("error");
        public void OnAdStart(string placementId) => Heard.Add($"start {placementId}");
        public void OnAdFinish(string placementId, AdResult showResult) => Heard.Add($"finish {placementId} {showResult}");
    }

    /// <summary>The title scene, which has no ad manager of its own, with the service and a listener
    /// that the test initialises itself.</summary>
    private static (HeadlessHost Host, LocalAdService Ads, Listener Listener) Title(AdFill fill = AdFill.Fill, bool? initialise = false)
    {
        var ads = new LocalAdService(TestContent.Library.Ads, fill);
        var host = new HeadlessHost(TestContent.Library, TestContent.TitleScene, new PreferenceStore(), ads);
        var listener = new Listener();
        // Added before Initialize, so the listener is in place for the first ready reports.
        ads.AddListener(listener);
        // Null fails this pattern and leaves the service uninitialised; true or false initialises
        // it and is passed on as the test mode.
        if (initialise is bool testMode)
            ads.Initialize("arrowtone-tests", testMode);
        return (host, ads, listener);
    }

    /// <summary>The stage, whose ad manager initialises the service in test mode and shows the
    /// banner, run until every placement is ready.</summary>
    private static (HeadlessHost Host, LocalAdService Ads) StageWithAdsReady()
    {
        var ads = new LocalAdService(TestContent.Library.Ads);
        var host = TestContent.Stage(ads: ads);
        host.Run(1.1);
        Assert.All(Placements, p => Assert.True(ads.IsReady(p), p));
        return (host, ads);
    }

    /// <summary>
    /// Inactive objects are included and only removed ones left out, so a caller that needs a
    /// visible object must check ActiveInHierarchy as well.
    /// </summary>
    private static IEnumerable<GameObject> OverlayObjects(HeadlessHost host) =>
        host.Runtime.Overlay.SelectMany(o => o.SelfAndDescendants()).Where(o => !o.IsRemoved);

    private static bool ShowsTestLabel(GameObject root) =>
        root.SelfAndDescendants().SelectMany(o => o.GetComponents<Text>()).Any(t => t.Value == LocalAdService.TestLabel);

    /// <summary>A click on the banner answers: the click is traced, a card above the banner says
    /// that a house ad sells nothing, and it goes after a few seconds; the stage below takes no press.</summary>
    [Fact]
    public void ABannerClick_ShowsANotice_ForAFewSeconds()
    {
        var (host, _) = StageWithAdsReady();
        // A deconstruction cannot declare a using variable, so a second variable holds the host to
        // have it disposed at the end of the test.
        using var __ = host;
        int mark = host.Trace.Events.Count;

        host.Click(LocalAdService.BannerObjectName).Step();
        var card = OverlayObjects(host).Single(o => o.Name == BannerNotice.NoticeObjectName);
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(BannerNotice.Message, card.GetComponent<Text>()!.Value);
        // Only these three kinds are compared: the banner's own click must be there, and a clone
        // or trigger would mean that the stage had reacted too.
        Assert.Equal(["click"], host.Trace.Events.Skip(mark).Select(e => e.Event).Where(e => e is "click" or "clone" or "trigger"));

        host.Run(BannerNotice.ShowSeconds + 0.1);
        Assert.False(card.ActiveInHierarchy);
    }

    /// <summary>The countdown of a full-screen ad lies clear of the ad's art: the part of each
    /// house ad's picture under it holds none of the art's dark outlines (only the background),
    /// so it hides neither the advertised game's button nor its picture (it used to sit over the
    /// interstitial's PLAY FREE button).</summary>
    [Theory]
    [InlineData("video")]
    [InlineData("rewardedVideo")]
    public void TheCountdown_LiesClearOfTheAdsArt(string placement)
    {
        var (host, ads, _) = Title(AdFill.Fill, initialise: true);
        using var _ = host;
        host.Run(1.1);
        ads.Show(placement);
        host.Step();
        var countdown = OverlayObjects(host).Single(o => o.Name == "AdCountdown");
        Assert.True(countdown.ActiveInHierarchy);
        // The canvas rectangle is used directly as pixel coordinates in the picture, so the check
        // relies on the picture covering the canvas at one pixel to one canvas unit.
        var rect = countdown.WorldRect(countdown.GetComponent<Box>()!.Size);
        using var picture = new Window.Screenshot(Path.Combine(TestContent.Library.Root, TestContent.Library.Ads.Find(placement)!.Image.Path));

        int darkest = picture.Darkest((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        // One dark pixel is enough to fail: the darkest one under the countdown must have a
        // luminance above 70.
        Assert.True(darkest > 70, $"the countdown at {rect} covers art of the ad (a pixel of luminance {darkest})");
    }

    /// <summary>Paced, as a player meets it: an interstitial shown, the next is ready only once
    /// the minutes of ads.json have passed since it showed. Filled at once (--ads fill), the next
    /// is ready as soon as it has loaded again. Either way, while something holds them (a take or
    /// a loop layer records) none is ready and a show shows nothing; a rewarded video, which the
    /// player asks for, is never held back.</summary>
    [Theory]
    [InlineData(AdFill.Paced)]
    [InlineData(AdFill.Fill)]
    public void Interstitials_ComeAtMostOnceInTheirMinutes_WhenPaced_AndNeverWhileHeld(AdFill fill)
    {
        var (host, ads, _) = Title(fill, initialise: true);
        using var _ = host;
        bool paced = fill == AdFill.Paced;
        host.Run(1.1);
        Assert.True(ads.IsReady("video"));

        ads.Show("video");
        // Long enough to get past the first two seconds, in which an interstitial cannot be
        // closed.
        host.Run(2.5);
        host.Click(LocalAdService.CloseButtonName).Step();
        host.Run(1.1);
        // The 1.1 seconds since the close cover the reload, so only the pacing can still keep the
        // video from being ready.
        Assert.Equal(!paced, ads.IsReady("video"));
        Assert.True(ads.IsReady("rewardedVideo"));
        // Three minutes after it showed (at 1.1 s), and not before.
        host.Run(AdContent.DefaultInterstitialMinutes * 60 - 10);
        Assert.Equal(!paced, ads.IsReady("video"));
        // About 3.6 seconds had passed since the show before the long run, which therefore ended
        // some 6.4 seconds short of the limit; these ten go about 3.6 seconds past it.
        host.Run(10);
        Assert.True(ads.IsReady("video"));

        // Two separate holders: releasing one must not release the other, so the video is ready
        // only after both have let go.
        object take = new(), layer = new();
        ads.Hold(take, true);
        ads.Hold(layer, true);
        Assert.False(ads.IsReady("video"));
        ads.Show("video");
        host.Step();
        Assert.Null(ads.ShowingPlacement);
        Assert.True(ads.IsReady("rewardedVideo"));
        ads.Hold(take, false);
        Assert.False(ads.IsReady("video"));
        ads.Hold(layer, false);
        Assert.True(ads.IsReady("video"));
    }

    /// <summary>On the stage: a take that records holds interstitials back, so the pacing's
    /// request on the 60th press finds none ready; after the take, the next request shows one.</summary>
    [Fact]
    public void ATakeThatRecords_GetsNoInterstitial()
    {
        var ads = new LocalAdService(TestContent.Library.Ads, AdFill.Paced);
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), ads, seed: 1,
            audio: new AudioEngine(TestContent.Library.Root, _ => { }), settings: new PreferenceStore());
        host.Run(1.1);
        // The first R starts the take and the second, further down, ends it.
        host.Keys(KeyCode.R).Step();
        for (int i = 0; i < 60; i++)
            host.Keys(KeyCode.LeftArrow).Step(3);
        Assert.Null(ads.ShowingPlacement);
        host.Keys(KeyCode.R).Step();
        // The request refused during the take is not made up for later: it takes another sixty
        // presses to reach the next one.
        for (int i = 0; i < 60; i++)
            host.Keys(KeyCode.LeftArrow).Step(3);
        Assert.Equal("video", ads.ShowingPlacement);
    }

    [Fact]
    public void Placements_BecomeReadyAfterAboutASecond_NotBefore()
    {
        var (host, ads, listener) = Title();
        using var _ = host;

        // Checks at 0.95 and 1.05 seconds bracket the one-second load from both sides.
        host.Run(0.95);
        Assert.All(Placements, p => Assert.False(ads.IsReady(p), p));
        Assert.Empty(listener.Heard);

        host.Run(0.1);
        Assert.All(Placements, p => Assert.True(ads.IsReady(p), p));
        // Both sides are sorted, so the order in which the placements become ready is left open.
        Assert.Equal(Placements.Select(p => $"ready {p}").Order(), listener.Heard.Order());
    }

    [Fact]
    public void Reports_AreDeliveredOnlyFromTheFramesProcessing_NeverFromInsideACall()
    {
        var (host, ads, listener) = Title(initialise: null);
        using var _ = host;

        ads.Initialize("arrowtone-tests", false);
        host.Run(1.0);
        // Drops the ready reports of the load, so that the next comparison starts with the show.
        listener.Heard.Clear();

        ads.Show("video");
        Assert.Empty(listener.Heard);
        host.Step();
        Assert.Equal(["start video"], listener.Heard);
        listener.Heard.Clear();

        // A show that cannot happen (another ad shows; an unknown placement) fails, but reports so
        // only at the next frame as well.
        ads.Show("rewardedVideo");
        ads.Show("nothing");
        Assert.Empty(listener.Heard);
        host.Step();
        // Each failed show reports an error and then a Failed finish for its own placement, in the
        // order of the calls, and the video already showing is left alone.
        Assert.Equal(["error", "finish rewardedVideo Failed", "error", "finish nothing Failed"], listener.Heard);
        Assert.Equal("video", ads.ShowingPlacement);
    }

    [Fact]
    public void SecondInitialise_IsIgnored()
    {
        var (host, ads, listener) = Title(initialise: true);
        using var _ = host;

        host.Run(0.5);
        ads.Initialize("another-game", false);
        // Now 1.05 seconds after the first call but only 0.55 after the second: had the second
        // restarted the load, nothing would be ready yet.
        host.Run(0.55);

        Assert.True(ads.TestMode);
        Assert.All(Placements, p => Assert.True(ads.IsReady(p), p));
        host.Run(2);
        // One ready report for each placement, and no second set in the two seconds that a
        // repeated load would have needed.
        Assert.Equal(3, listener.Heard.Count);
    }

    [Fact]
    public void FullScreenPlacement_IsNotReadyWhileItShows_AndReadyAgainASecondAfterItCloses()
    {
        var (host, ads, listener) = Title();
        using var _ = host;
        host.Run(1.1);

        ads.Show("video");
        host.Step();
        Assert.False(ads.IsReady("video"));
        Assert.True(ads.IsReady("rewardedVideo"));
        host.Run(2.1);
        // More than two seconds after the show it is still not ready: the reload does not begin
        // while the ad is up.
        Assert.False(ads.IsReady("video"));
        listener.Heard.Clear();

        host.Keys(KeyCode.Escape).Step();
        Assert.Null(ads.ShowingPlacement);
        // The second counts from the close: not ready at 0.9, ready at 1.1.
        host.Run(0.9);
        Assert.False(ads.IsReady("video"));
        host.Run(0.2);
        Assert.True(ads.IsReady("video"));
        Assert.Equal(["finish video Finished", "ready video"], listener.Heard);
    }

    [Theory]
    [InlineData("click LeftButton")]
    [InlineData("click SkinsButton")]
    [InlineData("key LeftArrow")]
    [InlineData("key Space")]
    [InlineData("chord")]
    public void ShowingAd_TakesAllInput(string input)
    {
        var (host, ads) = StageWithAdsReady();
        using var _ = host;
        ads.Show("video");
        host.Step();
        int mark = host.Trace.Events.Count;

        // The input splits at the space: "key Space" gives the key's enum name, while the single
        // word "chord" falls to the default, which queues A and D together.
        switch (input.Split(' '))
        {
            case ["click", var name]: host.Click(name); break;
            case ["key", var key]: host.Keys(Enum.Parse<KeyCode>(key)); break;
            default: host.Keys(KeyCode.A, KeyCode.D); break;
        }
        host.Step(2);

        // These are the traces a reaction of the game would leave: a button press, a spawned
        // object, an animation trigger or a change to the store.
        var happened = host.Trace.Events.Skip(mark).Select(e => e.Event).ToList();
        Assert.DoesNotContain("click", happened);
        Assert.DoesNotContain("clone", happened);
        Assert.DoesNotContain("trigger", happened);
        Assert.DoesNotContain("store.set", happened);
        Assert.DoesNotContain("store.deleteAll", happened);
        Assert.Equal("video", ads.ShowingPlacement);

        // Once the ad is gone the same input reaches the game again.
        host.Run(2);
        host.Click(LocalAdService.CloseButtonName).Step();
        Assert.Null(ads.ShowingPlacement);
        host.Click("LeftButton").Step();
        // The mark still lies before the blocked input, but the check above found no clone up to
        // then, so this one comes from the click after the close.
        Assert.Contains(host.Trace.Events.Skip(mark), e => e.Event == "clone");
    }

    [Theory]
    [InlineData("escape", 1.0, false)]
    [InlineData("click", 1.0, false)]
    [InlineData("escape", 1.9, false)]
    [InlineData("escape", 2.1, true)]
    [InlineData("click", 2.1, true)]
    public void Interstitial_CannotBeClosedDuringItsFirstTwoSeconds(string closeBy, double after, bool closes)
    {
        var (host, ads, listener) = Title();
        using var _ = host;
        host.Run(1.1);
        ads.Show("video");
        host.Step();
        // The step that showed the ad has already used one frame of the time, so it is taken off
        // and the input comes at the stated age of the ad.
        host.Run(after - HeadlessHost.FixedStep);
        listener.Heard.Clear();

        if (closeBy == "escape")
            host.Keys(KeyCode.Escape);
        else
            host.Click(LocalAdService.CloseButtonName);
        host.Step(2);

        Assert.Equal(closes ? null : "video", ads.ShowingPlacement);
        // An interstitial that is closed reports Finished, and a refused close reports nothing at
        // all.
        Assert.Equal(closes ? ["finish video Finished"] : [], listener.Heard);
        // The button already exists during the first two seconds, when a press on it does nothing,
        // so its absence shows that the ad's objects are gone.
        Assert.Equal(!closes, OverlayObjects(host).Any(o => o.Name == LocalAdService.CloseButtonName));
    }

    [Theory]
    [InlineData(0.5, AdResult.Skipped)]
    [InlineData(4.8, AdResult.Skipped)]
    [InlineData(5.1, AdResult.Finished)]
    [InlineData(8.0, AdResult.Finished)]
    public void RewardedVideo_ClosedBeforeFiveSecondsIsSkipped_AfterIsFinished(double after, AdResult result)
    {
        var (host, ads, listener) = Title();
        using var _ = host;
        host.Run(1.1);
        ads.Show("rewardedVideo");
        host.Step();
        // One frame is taken off for the step that showed the ad. Unlike an interstitial, this one
        // can be closed at 0.5 seconds; the close only decides the result, which changes between
        // 4.8 and 5.1.
        host.Run(after - HeadlessHost.FixedStep);
        listener.Heard.Clear();

        host.Click(LocalAdService.CloseButtonName).Step(2);

        Assert.Null(ads.ShowingPlacement);
        Assert.Equal([$"finish rewardedVideo {result}"], listener.Heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestMode_MarksEveryAdAsATestAd(bool testMode)
    {
        var (host, ads, _) = Title(initialise: testMode);
        using var __ = host;
        // Asked for before the banner has loaded; the service remembers the request and shows it
        // once it is ready.
        ads.ShowBanner("banner");
        host.Run(1.1);

        var banner = host.Runtime.Find(LocalAdService.BannerObjectName);
        Assert.NotNull(banner);
        Assert.Equal(testMode, ShowsTestLabel(banner));

        foreach (var placement in new[] { "video", "rewardedVideo" })
        {
            ads.Show(placement);
            host.Step();
            // Leaves out the banner, which stays up throughout, and removed screens, so that
            // Single finds just the ad of this round.
            var screen = host.Runtime.Overlay.Single(o => !o.IsRemoved && o != banner);
            Assert.Equal(testMode, ShowsTestLabel(screen));
            // Past both the two-second lock of the interstitial and the five seconds of the
            // rewarded video, so Escape closes either one.
            host.Run(5.5);
            host.Keys(KeyCode.Escape).Step(2);
            Assert.Null(ads.ShowingPlacement);
        }
    }

    [Fact]
    public void Banner_SitsAtTheBottomCentre_AndOutlivesASceneLoad()
    {
        var ads = new LocalAdService(TestContent.Library.Ads);
        using var host = TestContent.Stage(ads: ads);
        host.Run(0.9);
        Assert.Null(host.Runtime.Find(LocalAdService.BannerObjectName));

        host.Run(0.2);
        var banner = host.Runtime.Find(LocalAdService.BannerObjectName);
        Assert.NotNull(banner);
        var rect = GameRuntime.ScreenRect(banner)!.Value;
        Assert.Equal(GameRuntime.CanvasWidth / 2, rect.Centre.X, 0.01f);
        Assert.Equal(GameRuntime.CanvasHeight, rect.Y + rect.Height, 0.01f);

        host.Runtime.LoadScene(TestContent.TitleScene);
        host.Step(10);
        // The same object, not a new banner built for the new scene.
        Assert.Same(banner, host.Runtime.Find(LocalAdService.BannerObjectName));
        Assert.False(banner.IsRemoved);
    }

    [Theory]
    [InlineData(AdFill.NoFill, 0)]
    [InlineData(AdFill.Error, 3)]
    public void WithoutFill_NothingIsEverReady(AdFill fill, int errors)
    {
        var (host, ads, listener) = Title(fill);
        using var _ = host;
        ads.ShowBanner("banner");

        host.Run(5);

        Assert.All(Placements, p => Assert.False(ads.IsReady(p), p));
        // NoFill fails silently, while Error reports once for each of the three placements; an
        // exact count over five seconds also rules out repeated reports.
        Assert.Equal(Enumerable.Repeat("error", errors), listener.Heard);
        Assert.Null(host.Runtime.Find(LocalAdService.BannerObjectName));

        listener.Heard.Clear();
        ads.Show("rewardedVideo");
        host.Step();
        // A show without a loaded ad fails in the same way for both kinds of fill, even though
        // NoFill had reported nothing before.
        Assert.Equal(["error", "finish rewardedVideo Failed"], listener.Heard);
        Assert.Null(ads.ShowingPlacement);
    }

    [Fact]
    public void ReadyReportThatNoListenerHeard_ReachesTheNextListenerOnce()
    {
        var ads = new LocalAdService(TestContent.Library.Ads);
        using var host = new HeadlessHost(TestContent.Library, TestContent.TitleScene, new PreferenceStore(), ads);
        ads.Initialize("arrowtone-tests", false);
        // The placements become ready while nobody listens, so their reports have to be kept.
        host.Run(1.1);
        var late = new Listener();
        var later = new Listener();

        ads.AddListener(late);
        // Adding a listener delivers nothing by itself; the kept reports wait for the next frame.
        Assert.Empty(late.Heard);
        host.Step();
        // Joins after the kept reports were handed over, so it must not hear them again.
        ads.AddListener(later);
        host.Run(3);

        Assert.Equal(Placements.Select(p => $"ready {p}").Order(), late.Heard.Order());
        Assert.Empty(later.Heard);
    }

    [Fact]
    public void StageLeftDuringTheBannersLoad_ShowsTheBannerWhenItComesBack_AndOnlyOnce()
    {
        var ads = new LocalAdService(TestContent.Library.Ads);
        using var host = new HeadlessHost(TestContent.Library, TestContent.TitleScene, new PreferenceStore(), ads);
        host.Step();
        host.Click("PlayButton").Step(2);
        // Leaves the stage half a second into the load, before the banner can be ready.
        host.Run(0.5);
        host.Click("HomeButton").Step(2);
        // The load has time to end on the title scene, where no banner may appear.
        host.Run(2);
        Assert.Null(host.Runtime.Find(LocalAdService.BannerObjectName));

        host.Click("PlayButton").Step(2);
        host.Run(5);

        var banner = host.Runtime.Find(LocalAdService.BannerObjectName);
        Assert.NotNull(banner);
        // NotShown gives the reason why an object cannot be seen, so null means that the banner is
        // visible on the canvas.
        Assert.Null(InputRouter.NotShown(banner, out _));
        // One call over both visits to the stage: coming back must not ask for the banner a second
        // time.
        Assert.Single(host.Trace.Of("ad.call"), e => (string?)e["operation"] == "showBanner");
    }

    /// <summary>Closing the game over a rewarded video: the unlock is stored when the video has
    /// played to its end ("close to collect"), and nothing when it has not.</summary>
    [Theory]
    [InlineData(5.2, 1)]
    [InlineData(3.0, 0)]
    public void GameClosedOverARewardedVideo_StoresTheUnlockOnlyWhenTheVideoWasWatchedToItsEnd(double watched, int stored)
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.json");
        // Stores the skin as locked, so that clicking it leads to the unlock dialog confirmed
        // below.
        File.WriteAllText(path, "{\"SkinUnlocked5\": 0}");
        var ads = new LocalAdService(TestContent.Library.Ads);
        var host = TestContent.Stage(PreferenceStore.Open(path, _ => { }), ads);
        host.Run(1.1);
        host.Click("SkinsButton").Step();
        host.Run(1);
        host.Click("Skin5").Step(2);
        host.Click("UnlockConfirmButton").Step();
        host.Run(watched);
        // The video stays up after its five seconds until it is closed, so in both cases the game
        // ends with the ad on screen.
        Assert.Equal("rewardedVideo", ads.ShowingPlacement);

        host.Dispose();

        // Read back from the file through a new store, so only what reached the disk counts; the
        // default of -1 tells a missing key from a stored 0.
        Assert.Equal(stored, PreferenceStore.Open(path, _ => { }).GetInt("SkinUnlocked5", -1));
        var finish = host.Trace.Of("ad.callback").Where(e => (string?)e["operation"] == "finish").ToList();
        // Closing the game too early gives no finish report at all, not a Skipped one.
        Assert.Equal(stored == 1 ? ["Finished"] : [], finish.Select(e => (string?)e["result"]));
        Assert.Equal(stored, host.Trace.Of("store.flush").Count());
    }

    [Fact]
    public void RemovedListener_HearsNothingMore()
    {
        var (host, ads, listener) = Title();
        using var _ = host;

        host.Run(0.5);
        // Removed at 0.5 seconds, before the load ends, so every ready report would have come
        // after the removal.
        ads.RemoveListener(listener);
        host.Run(1);

        Assert.Empty(listener.Heard);
    }
}
