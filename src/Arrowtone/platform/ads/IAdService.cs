namespace Arrowtone.Platform;

/// <summary>The result of a shown full-screen advertisement. Only Finished counts as watched
/// to the end.</summary>
public enum AdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>Receives the advertising service's reports, always on the main thread, from the
/// service's own per-frame processing.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStart(string placementId);
    void OnAdFinish(string placementId, AdResult showResult);
}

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
}

/// <summary>A service that takes part in the frame: the runtime calls <see cref="Process"/> in
/// the frame's callback phase, and routes all input to the overlay while
/// <see cref="CapturesInput"/> holds.</summary>
public interface IFrameService
{
    void Attach(GameRuntime runtime);
    void Process();
    /// <summary>Called once when the game closes, before the scene's destroy hooks run and the
    /// store saves for the last time.</summary>
    void Shutdown();
    bool CapturesInput { get; }
}
