using Arrowtone.Platform;
using Arrowtone.Prefs;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Ads;

/// <summary>The interstitial pacer: every 30 counted presses make one interstitial request.
/// The action buttons raise <see cref="CAD"/>; the pacer only tests it.</summary>
public sealed class Cad : Component
{
    public const int PressesPerRequest = 30;

    public int CAD;
    public AdmobInterstitial? AdmobInterstitial;

    public override void Start() => CAD = Prefs.GetInt(PrefKeys.TapCount, 0);

    public override void Update()
    {
        // 30 or more, not exactly 30: presses beyond 30 in one frame are dropped with the reset.
        if (CAD < PressesPerRequest)
            return;
        CAD = 0;
        Require(AdmobInterstitial, nameof(AdmobInterstitial)).ShowInterstitialAd();
    }
}
