/*
 * Satisfies IRenderer with empty bodies, so code that draws can run with no drawing surface: each
 * call ignores its arguments, keeps nothing and returns at once.
 */
using System.Numerics;

namespace Arrowtone.Platform.Graphics;

/// <summary>A renderer that draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint) { }
    public void DrawRect(Rect rect, Color color, float roundness = 0) { }
    public void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0) { }
    public void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align) { }
}
