using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Skins;

/// <summary>Keeps the stage background on the sprite of the selected skin.</summary>
public sealed class BackGroundManager : Component
{
    /// <summary>The skin shown while none has been chosen: 2, not 0.</summary>
    public const int DefaultSkin = 2;

    public SpriteRenderer? Background;
    public List<Sprite?>? BackGroundSkin;

    public override void Update()
    {
        int selected = Prefs.GetInt(PrefKeys.SelectedSkin, DefaultSkin);
        var sprites = Require(BackGroundSkin, nameof(BackGroundSkin));
        if (selected < 0 || selected >= sprites.Count)
            throw new IndexOutOfRangeException($"selected skin {selected} is outside {nameof(BackGroundSkin)}, which holds {sprites.Count}");
        Require(Background, nameof(Background)).Sprite = sprites[selected];
    }
}
