/*
 * Tests the skin cards: which picture each shows for its stored unlock flag, and what a tap does.
 * A tap on an unlocked card stores the selection and closes the list, while a tap on a locked one
 * opens the unlock window and hands the card's code to the `AdmobInterstitial` on `AdsObject`.
 * Most checks take a mark in the trace just before acting, so that setup does not count. A
 * recording ad service stands in except in the last test, which plays a video on the local one.
 */
using Arrowtone.Ads;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using Arrowtone.Skins;
using Arrowtone.Tests.Components.Ads;

namespace Arrowtone.Tests.Components.Skins;

public class BG_SkinTests
{
    private static readonly int[] AllCodes = [.. Enumerable.Range(0, 14)];

    private static BG_Skin Card(HeadlessHost host, int code) => host.Get<BG_Skin>($"Skin{code}");

    /// <summary>
    /// True for the card's own picture, false for the lock picture. A third texture, or none, fails
    /// the test here instead of passing as locked. The textures are compared by reference.
    /// </summary>
    private static bool ShowsOwnPicture(HeadlessHost host, int code)
    {
        var card = Card(host, code);
        var shown = host.Get<RawImage>($"Skin{code}").Texture;
        if (ReferenceEquals(shown, card.PlayerSkin![code]))
            return true;
        Assert.Same(card.PlayerSkin_IsLock, shown);
        return false;
    }

    /// <summary>
    /// Waits until the panel has come to rest in "C", because the taps that follow need the cards
    /// in place. The mark is taken after this call, which keeps the opening trigger out of the
    /// results.
    /// </summary>
    private static void OpenSkinList(HeadlessHost host)
    {
        host.Click("SkinsButton").Step();
        host.Run(0.5);
        Assert.Equal("C", host.Get<Animator>("PanelsAC").CurrentState);
    }

    private static List<string?> Triggers(HeadlessHost host, int mark) =>
        host.Since(mark, "trigger").Select(e => (string?)e["name"]).ToList();

    [Fact]
    public void EmptyStore_EveryCardShowsItsOwnPicture()
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());

        Assert.All(AllCodes, code => Assert.True(ShowsOwnPicture(host, code), $"card {code}"));
        // Despite its name, `IsLock` at 1 means unlocked, and 1 is also what a missing flag gives.
        Assert.All(AllCodes, code => Assert.Equal(1, Card(host, code).IsLock));
        // Without this, fourteen cards sharing one picture would pass the check above.
        Assert.Equal(14, AllCodes.Select(code => Card(host, code).PlayerSkin![code]).Distinct().Count());
    }

    /// <summary>
    /// The flag is written for all fourteen codes, 0 and 1 included, so those two staying open
    /// comes from the card and not from a missing entry. The expected list is true, true, then
    /// twelve times false.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(2)]
    public void FlagOtherThan1_LocksCards2To13_ButNever0And1(int flag)
    {
        var prefs = HostTrace.Store([.. Enumerable.Range(0, 14).Select(n => ($"SkinUnlocked{n}", flag))]);
        using var host = TestContent.Stage(prefs, new RecordingAdService());

        Assert.Equal(AllCodes.Select(code => code < 2), AllCodes.Select(code => ShowsOwnPicture(host, code)));
    }

    [Fact]
    public void StoredUnlockAndReset_ShowOnTheNextFrame()
    {
        // Card 12 is the control: it must stay locked while the flag of card 7 goes from 0 to 1 to
        // 3.
        var prefs = HostTrace.Store((PrefKeys.SkinUnlocked(7)!, 0), (PrefKeys.SkinUnlocked(12)!, 0));
        using var host = TestContent.Stage(prefs, new RecordingAdService());
        Assert.False(ShowsOwnPicture(host, 7));
        Assert.False(ShowsOwnPicture(host, 12));

        host.Prefs.SetInt(PrefKeys.SkinUnlocked(7)!, 1);
        host.Step();
        Assert.True(ShowsOwnPicture(host, 7));
        Assert.False(ShowsOwnPicture(host, 12));

        // Any value but 1 locks again, so 3 takes the picture away after it was shown.
        host.Prefs.SetInt(PrefKeys.SkinUnlocked(7)!, 3);
        host.Step();
        Assert.False(ShowsOwnPicture(host, 7));

        // The reset chord deletes every flag; the default 1 unlocks them all.
        host.Keys(KeyCode.A, KeyCode.D).Step();
        host.Step();
        Assert.All(AllCodes, code => Assert.True(ShowsOwnPicture(host, code), $"card {code}"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(13)]
    public void TapOnUnlockedCard_StoresItAsSelected_AndReturnsToTheStage(int code)
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());
        OpenSkinList(host);
        int mark = host.Mark();

        host.Click($"Skin{code}").Step();

        // Exactly one write and no flush: choosing a skin leaves the selection in the store
        // without forcing it out.
        Assert.Equal([$"SelectedSkin={code}"], host.SetsSince(mark));
        Assert.Equal(0, host.FlushesSince(mark));
        Assert.Equal([Arrowtone.Triggers.CloseSkins], Triggers(host, mark));
        Assert.False(host.Object("UnlockWindow").Active);
        host.Run(0.5);
        Assert.Equal("A", host.Get<Animator>("PanelsAC").CurrentState);
        // The selection reaches the background through the store, which `BackGroundManager` reads,
        // not through a call from the card.
        Assert.Same(host.Get<BackGroundManager>("BackgroundApplier").BackGroundSkin![code], host.Get<SpriteRenderer>("Background").Sprite);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 5)]
    [InlineData(2, -3)]
    [InlineData(13, 0)]
    public void TapOnLockedCard_OpensTheUnlockWindow_NamesTheSkin_AndStoresNothing(int code, int flag)
    {
        var prefs = HostTrace.Store((PrefKeys.SkinUnlocked(code)!, flag));
        using var host = TestContent.Stage(prefs, new RecordingAdService());
        OpenSkinList(host);
        var window = host.Get<ModalWindow>("UnlockWindow");
        var manager = host.Get<AdmobInterstitial>("AdsObject");
        Assert.False(window.IsOpen);
        int mark = host.Mark();

        host.Click($"Skin{code}").Step();

        Assert.True(window.IsOpen);
        // The code is left on the ads object so that a later reward can tell which skin to unlock.
        Assert.Equal(code, manager.ADID);
        Assert.Empty(host.Since(mark, "store.set", "store.flush", "store.deleteAll"));
        Assert.Empty(Triggers(host, mark));
        host.Run(0.5);
        Assert.Equal("C", host.Get<Animator>("PanelsAC").CurrentState);
        Assert.Empty(host.FaultsSince(0));
    }

    [Fact]
    public void TapOnAnotherLockedCard_WhileTheWindowIsOpen_LeavesItOpen_AndRenamesTheSkin()
    {
        var prefs = HostTrace.Store((PrefKeys.SkinUnlocked(4)!, 0), (PrefKeys.SkinUnlocked(9)!, 0));
        using var host = TestContent.Stage(prefs, new RecordingAdService());
        OpenSkinList(host);
        var window = host.Get<ModalWindow>("UnlockWindow");
        host.Click("Skin4").Step();
        host.Run(0.5);
        Assert.True(window.IsOpen);
        // Full alpha shows that the window has finished appearing, which makes a restarted opening
        // visible below.
        Assert.Equal(1f, window.GameObject.Alpha);

        // Called directly, so the second request reaches the card whatever the open window does
        // with clicks.
        Card(host, 9).OnCh();

        Assert.True(window.IsOpen);
        Assert.Equal(1f, window.GameObject.Alpha);
        Assert.Equal(9, host.Get<AdmobInterstitial>("AdsObject").ADID);
    }

    [Theory]
    [InlineData("no window")]
    [InlineData("no ads object")]
    [InlineData("no picture list")]
    public void BrokenCard_StopsWhereItMeetsTheFault(string fault)
    {
        var prefs = HostTrace.Store((PrefKeys.SkinUnlocked(6)!, 0));
        using var host = TestContent.Stage(prefs, new RecordingAdService());
        var card = Card(host, 6);
        var manager = host.Get<AdmobInterstitial>("AdsObject");
        var window = host.Get<ModalWindow>("UnlockWindow");
        // A marker that differs from the card's code 6: if it is still 11 afterwards, the card did
        // not get as far as naming its skin.
        manager.ADID = 11;
        switch (fault)
        {
            case "no window": card.Syt2 = null; break;
            case "no ads object": card.AD = null; break;
            // The flag is set to 1 so that the card has to look for its own picture in the missing
            // list.
            case "no picture list": card.PlayerSkin = null; host.Prefs.SetInt(PrefKeys.SkinUnlocked(6)!, 1); break;
        }
        var shownBefore = host.Get<RawImage>("Skin6").Texture;
        int mark = host.Mark();

        host.Step();
        // The missing picture list already faults while the frame is drawn, so that case needs no
        // tap.
        if (fault != "no picture list")
            host.Runtime.Guard(card, nameof(BG_Skin.OnCh), card.OnCh);

        Assert.NotEmpty(host.FaultsSince(mark));
        switch (fault)
        {
            case "no window":
                Assert.False(window.IsOpen);
                Assert.Equal(11, manager.ADID);
                break;
            // The window is open but the code is unchanged, so `OnCh` opens the window first and
            // names the skin second. Swapping the two would break this case.
            case "no ads object":
                Assert.True(window.IsOpen);
                Assert.Equal(11, manager.ADID);
                break;
            case "no picture list":
                Assert.Same(shownBefore, host.Get<RawImage>("Skin6").Texture);
                break;
        }
    }

    /// <summary>The whole unlock road on the local advertising service: tap the locked card,
    /// confirm, watch or skip the video, and see the card.</summary>
    [Theory]
    [InlineData(5.5, true)]
    [InlineData(2.0, false)]
    public void UnlockRoad_AFinishedRewardedVideoUnlocksTheTappedCard(double watchSeconds, bool unlocked)
    {
        var prefs = HostTrace.Store((PrefKeys.SkinUnlocked(8)!, 0));
        using var host = TestContent.Stage(prefs, new LocalAdService(TestContent.Library.Ads));
        host.Run(1.1);
        OpenSkinList(host);
        host.Click("Skin8").Step();
        host.Run(0.5);
        // Taken after the window opened, so what is counted comes from the confirmation and the
        // video.
        int mark = host.Mark();

        host.Click("UnlockConfirmButton").Step();
        Assert.False(host.Get<ModalWindow>("UnlockWindow").IsOpen);
        host.Run(watchSeconds);
        host.Click(LocalAdService.CloseButtonName).Step(2);

        // Closing after 5.5 seconds earns the reward: one write and one flush. Closing after 2
        // seconds leaves the store untouched.
        Assert.Equal(unlocked ? ["SkinUnlocked8=1"] : [], host.SetsSince(mark));
        Assert.Equal(unlocked ? 1 : 0, host.FlushesSince(mark));
        Assert.Equal(unlocked, ShowsOwnPicture(host, 8));
        Assert.Empty(host.FaultsSince(0));
        // The card just unlocked says so, and how to use it, from the frame after its picture
        // changed; no other card does.
        host.Step();
        var looks = Enumerable.Range(0, 14).Select(n => host.Get<Arrowtone.Menus.CardLook>($"Skin{n}")).ToList();
        Assert.Equal(unlocked ? [8] : [], Enumerable.Range(0, 14).Where(n => looks[n].JustUnlocked));

        if (unlocked)
        {
            // A new mark leaves out the unlock's own write. Choosing the card also ends its "just
            // unlocked" look.
            mark = host.Mark();
            host.Click("Skin8").Step(2);
            Assert.Equal(["SelectedSkin=8"], host.SetsSince(mark));
            Assert.False(looks[8].JustUnlocked);
        }
    }
}
