using System.Numerics;
using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using Arrowtone.Skins;

namespace Arrowtone.Menus;

/// <summary>How a skin card looks beyond its picture: a locked card (its image showing the
/// locked picture) shows its own skin dimmed under a padlock instead, and every card has its
/// name below it. A card unlocked while the game runs (a video watched to its end) is marked
/// "New! Click to use" until its skin is chosen, since the unlock itself changes no choice.</summary>
public sealed class CardLook : Component, IDrawable
{
    public const string NewMark = "New! Click to use";

    public RawImage? Image;
    public Sprite? Picture;
    public Sprite? LockedPicture;
    public Sprite? Padlock;
    public string Name = "";
    public float NameSize = 22;

    public bool ShowsLocked => Image?.Texture != null && LockedPicture != null && Image.Texture.Path == LockedPicture.Path;

    /// <summary>True from the frame the card went from locked to open until its skin is chosen.</summary>
    public bool JustUnlocked { get; private set; }

    private bool? _wasLocked;

    public override void Update()
    {
        bool locked = ShowsLocked;
        if (_wasLocked == true && !locked)
            JustUnlocked = true;
        _wasLocked = locked;
        if (JustUnlocked && (locked || GameObject.GetComponent<BG_Skin>() is { } skin && Prefs.GetInt(PrefKeys.SelectedSkin, -1) == skin.SkinCode))
            JustUnlocked = false;
    }

    public void Draw(IRenderer renderer)
    {
        if (Image == null)
            return;
        float alpha = GameObject.WorldAlpha;
        var rect = GameObject.WorldRect(Image.Size);
        if (ShowsLocked && Picture != null)
        {
            renderer.DrawSprite(Picture, rect, 0, new Color(255, 255, 255).WithAlpha(alpha));
            renderer.DrawRect(rect, new Color(10, 10, 25, 150).WithAlpha(alpha), 0.1f);
            if (Padlock != null)
                renderer.DrawSprite(Padlock, Rect.FromCentre(rect.Centre, new Vector2(56, 56)), 0, Color.White.WithAlpha(alpha));
        }
        if (JustUnlocked)
        {
            renderer.DrawRect(Rect.FromCentre(new Vector2(rect.Centre.X, rect.Y + 16), new Vector2(rect.Width - 8, 28)), new Color(255, 214, 0).WithAlpha(alpha), 0.5f);
            renderer.DrawText(NewMark, new Vector2(rect.Centre.X, rect.Y + 16), 18, new Color(30, 20, 50).WithAlpha(alpha), TextAlign.Center);
        }
        if (Name.Length > 0)
            renderer.DrawText(Name, new Vector2(rect.Centre.X, rect.Y + rect.Height + 22), NameSize, Color.White.WithAlpha(alpha), TextAlign.Center);
    }
}
