namespace Arrowtone.Prefs;

/// <summary>The keys of every stored preference. Each key has one writer and one reader, and
/// both use the text from here.</summary>
public static class PrefKeys
{
    /// <summary>Skin code of the selected background. Read with the default 2, not 0.</summary>
    public const string SelectedSkin = "SelectedSkin";
    /// <summary>The pacer's count as of the latest press of an action button.</summary>
    public const string TapCount = "TapCount";
    /// <summary>0: the next interstitial request only arms; 1: it shows; anything else: requests do nothing.</summary>
    public const string InterstitialToggle = "InterstitialToggle";
    /// <summary>1 removes the unlock overlay. Nothing in the game stores it.</summary>
    public const string OverlayUnlocked = "OverlayUnlocked";

    public const int FirstLockableSkin = 2;
    public const int LastLockableSkin = 13;

    private static readonly string[] SkinUnlockedKeys =
        Enumerable.Range(FirstLockableSkin, LastLockableSkin - FirstLockableSkin + 1).Select(n => $"SkinUnlocked{n}").ToArray();

    /// <summary>The unlock flag of skin <paramref name="skinCode"/>: SkinUnlocked2 to SkinUnlocked13.
    /// Codes 0 and 1 are always unlocked and every code outside 0 to 13 has no skin, so all of
    /// them map to no key. A flag reads with the default 1: a skin never stored is unlocked.</summary>
    public static string? SkinUnlocked(int skinCode) =>
        skinCode is >= FirstLockableSkin and <= LastLockableSkin ? SkinUnlockedKeys[skinCode - FirstLockableSkin] : null;

    /// <summary>All sixteen keys.</summary>
    public static IEnumerable<string> All => [SelectedSkin, .. SkinUnlockedKeys, TapCount, InterstitialToggle, OverlayUnlocked];
}
