using Arrowtone.Platform;
using Arrowtone.Prefs;

namespace Arrowtone.Skins;

/// <summary>Removes the unlock overlay once the stored overlay flag holds 1.</summary>
public sealed class Lock : Component
{
    public int islock;
    public GameObject? unlock;
    public GameObject? LockButton;
    public GameObject? menu;

    public override void Start() => unlock = Find(ObjectNames.UnlockOverlayObject);

    public override void Update()
    {
        islock = Prefs.GetInt(PrefKeys.OverlayUnlocked);
        // Asked again on every frame the flag reads 1; removing an object already gone is a no-op.
        if (islock == 1)
            Destroy(unlock);
    }
}
