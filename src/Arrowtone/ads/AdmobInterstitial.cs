using Arrowtone.Platform;
using Arrowtone.Platform.Ads;
using Arrowtone.Prefs;

namespace Arrowtone.Ads;

/// <summary>The game's one contact with the advertising service: the banner, an interstitial on
/// every second request, the rewarded video and the unlock it earns.</summary>
public sealed class AdmobInterstitial : Component, IAdListener
{
    public const string GameId = "arrowtone-desktop";
    public const string BannerPlacement = "banner";
    public const string InterstitialPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";
    public const string RewardedNotReadyLine = "Rewarded video is not ready yet";

    public bool TestMode;
    private readonly string gameId;
    private readonly string bannerPlacement;
    private readonly string interstitialPlacement;
    private readonly string rewardedPlacement;
    /// <summary>The skin a finished rewarded video unlocks; kept after the unlock.</summary>
    public int ADID;

    public AdmobInterstitial()
    {
        gameId = GameId;
        bannerPlacement = BannerPlacement;
        interstitialPlacement = InterstitialPlacement;
        rewardedPlacement = RewardedPlacement;
    }

    public override void Start()
    {
        Ads.AddListener(this);
        Ads.Initialize(gameId, TestMode);
    }

    public override void OnDestroy() => Ads.RemoveListener(this);

    public void ShowInterstitialAd()
    {
        int toggle = Prefs.GetInt(PrefKeys.InterstitialToggle, 0);
        if (toggle == 1)
        {
            // The turn is spent even when nothing is ready: there is no retry.
            Prefs.SetInt(PrefKeys.InterstitialToggle, 0);
            if (Ads.IsReady(interstitialPlacement))
                Ads.Show(interstitialPlacement);
        }
        else if (toggle == 0)
            Prefs.SetInt(PrefKeys.InterstitialToggle, 1);
    }

    public void ShowRewardedVideo()
    {
        if (Ads.IsReady(rewardedPlacement))
            Ads.Show(rewardedPlacement);
        else
            WriteLog(RewardedNotReadyLine);
    }

    public void OnAdReady(string placementID)
    {
        if (string.Equals(placementID, bannerPlacement, StringComparison.Ordinal))
        {
            Ads.SetBannerPosition(BannerPosition.BottomCenter);
            Ads.ShowBanner(bannerPlacement);
        }
    }

    public void OnAdError(string message) { }

    public void OnAdStart(string placementID) { }

    public void OnAdFinish(string placementID, AdResult showResult)
    {
        if (showResult == AdResult.Finished && string.Equals(placementID, rewardedPlacement, StringComparison.Ordinal))
            UnlockRewardedSkin();
    }

    public void UnlockRewardedSkin()
    {
        if (PrefKeys.SkinUnlocked(ADID) is string key)
            Prefs.SetInt(key, 1);
        // Flushed in every case, also when nothing was stored: the one flush of the game.
        Prefs.Flush();
    }
}
