/*
 * Draws a picture in its object's world rectangle, with the object's rotation and world alpha, and
 * nothing while no picture is set.
 */
using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.UI;

/// <summary>A UI surface that shows a Texture (a skin card's picture).</summary>
public sealed class RawImage : Component, IDrawable, IHasRect
{
    public Sprite? Texture;
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;

    Vector2 IHasRect.Size => Size;
    /// <summary>
    /// The router's hit test skips it, so a picture lying over a button leaves that button
    /// clickable.
    /// </summary>
    bool IHasRect.TakesClicks => false;

    public void Draw(IRenderer renderer)
    {
        if (Texture != null)
            renderer.DrawSprite(Texture, GameObject.WorldRect(Size), GameObject.Rotation, Color.WithAlpha(GameObject.WorldAlpha));
    }
}
