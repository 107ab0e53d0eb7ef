using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Skins;

/// <summary>A card of the skin list. It follows its skin's stored unlock flag on every frame; a
/// tap selects an unlocked skin, or offers the unlock window for a locked one.</summary>
public sealed class BG_Skin : Component
{
    public RawImage? image;
    public List<Sprite?>? PlayerSkin;
    public Sprite? PlayerSkin_IsLock;
    public int SkinCode;
    public int Ch;
    public Syt? Syt;
    /// <summary>1 means unlocked, although the name speaks of a lock; any other value is locked.</summary>
    public int IsLock;
    public ModalWindow? Syt2;
    public GameObject? AD;

    public override void Start()
    {
        Ch = SkinCode;
        if (SkinCode is 0 or 1)
            IsLock = 1;
        AD = Find(ObjectNames.AdsObject);
    }

    public override void Update()
    {
        // A flag never stored reads 1: with an empty store every skin is usable.
        if (PrefKeys.SkinUnlocked(SkinCode) is string key)
            IsLock = Prefs.GetInt(key, 1);

        if (IsLock == 1)
        {
            var skins = Require(PlayerSkin, nameof(PlayerSkin));
            if (SkinCode < 0 || SkinCode >= skins.Count)
                throw new IndexOutOfRangeException($"skin {SkinCode} is outside {nameof(PlayerSkin)}, which holds {skins.Count}");
            Require(image, nameof(image)).Texture = skins[SkinCode];
        }
        else
            Require(image, nameof(image)).Texture = PlayerSkin_IsLock;
    }

    public void OnCh()
    {
        if (IsLock == 1)
        {
            Prefs.SetInt(PrefKeys.SelectedSkin, Ch);
            Require(Syt, nameof(Syt)).CtoA();
        }
        else
        {
            Require(Syt2, nameof(Syt2)).Open();
            var ads = Require(Require(AD, nameof(AD)).GetComponent<AdmobInterstitial>(), $"{nameof(AdmobInterstitial)} on {nameof(AD)}");
            ads.ADID = SkinCode;
        }
    }
}
