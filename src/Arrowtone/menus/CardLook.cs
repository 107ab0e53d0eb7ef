using System.Numerics;
using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;

namespace Arrowtone.Menus;

/// <summary>How a skin card looks beyond its picture: a locked card (its image showing the
/// locked picture) shows its own skin dimmed under a padlock instead, and every card has its
/// name below it.</summary>
public sealed class CardLook : Component, IDrawable
{
    public RawImage? Image;
    public Sprite? Picture;
    public Sprite? LockedPicture;
    public Sprite? Padlock;
    public string Name = "";
    public float NameSize = 22;

    public bool ShowsLocked => Image?.Texture != null && LockedPicture != null && Image.Texture.Path == LockedPicture.Path;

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
        if (Name.Length > 0)
            renderer.DrawText(Name, new Vector2(rect.Centre.X, rect.Y + rect.Height + 22), NameSize, Color.White.WithAlpha(alpha), TextAlign.Center);
    }
}
