/*
 * Draws a picture in the world rectangle its object makes from Size, the same Size it reports
 * through IHasRect, where it also declines clicks; with no sprite, nothing is drawn.
 */
using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.UI;

/// <summary>Draws a Sprite of the stage (the background, the character).</summary>
public sealed class SpriteRenderer : Component, IDrawable, IHasRect
{
    public Sprite? Sprite;
    public Vector2 Size = new(100, 100);
    public Color Tint = Color.White;

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => false;

    public void Draw(IRenderer renderer)
    {
        if (Sprite != null)
            renderer.DrawSprite(Sprite, GameObject.WorldRect(Size), GameObject.Rotation, Tint.WithAlpha(GameObject.WorldAlpha));
    }
}
