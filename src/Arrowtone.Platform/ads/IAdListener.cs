namespace Arrowtone.Platform.Ads;

/// <summary>Receives the advertising service's reports, always on the main thread, from the
/// service's own per-frame processing.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStart(string placementId);
    void OnAdFinish(string placementId, AdResult showResult);
}
