namespace Arrowtone.Platform.Ads;

/// <summary>The advertising service client. The service prepares every placement by itself
/// after <see cref="Initialize"/> and reports each through <see cref="IAdListener.OnAdReady"/>
/// once it can be shown.</summary>
public interface IAdService
{
    /// <summary>A second call, while initialised, is ignored.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Displays the placement; the service later reports OnAdStart and then OnAdFinish
    /// with the same placement identifier.</summary>
    void Show(string placementId);
    void AddListener(IAdListener listener);
    void RemoveListener(IAdListener listener);
    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placementId);
    /// <summary>While any <paramref name="holder"/> holds (<paramref name="hold"/> true, until the
    /// same holder lets go), no interstitial is ready or shown: the game holds them while the
    /// player records (a take, a loop layer), so nothing full-screen breaks in. A rewarded video,
    /// which the player asks for, is not held back. Holding twice is holding once.</summary>
    void Hold(object holder, bool hold);
}
