using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.UI;

/// <summary>A filled rectangle: panel backgrounds, frames. With BlocksInput it swallows clicks
/// that would otherwise reach what lies under it.</summary>
public sealed class Box : Component, IDrawable, IHasRect
{
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;
    public Color Outline = Color.Clear;
    public float OutlineWidth = 0;
    public float Roundness = 0;
    public bool BlocksInput = false;

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => BlocksInput;

    public void Draw(IRenderer renderer)
    {
        var rect = GameObject.WorldRect(Size);
        float alpha = GameObject.WorldAlpha;
        if (Color.A > 0)
            renderer.DrawRect(rect, Color.WithAlpha(alpha), Roundness);
        if (Outline.A > 0 && OutlineWidth > 0)
            renderer.DrawRectOutline(rect, OutlineWidth, Outline.WithAlpha(alpha), Roundness);
    }
}
