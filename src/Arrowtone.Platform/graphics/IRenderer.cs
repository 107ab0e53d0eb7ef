using System.Numerics;

namespace Arrowtone.Platform.Graphics;

/// <summary>Drawing on the 1280x720 canvas, implemented by the host. The runtime calls it once
/// a frame, back to front.</summary>
public interface IRenderer
{
    void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint);
    void DrawRect(Rect rect, Color color, float roundness = 0);
    void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0);
    /// <summary>Draws one line of text; <paramref name="anchor"/> is the left end, centre or
    /// right end of the line's vertical middle, by <paramref name="align"/>.</summary>
    void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align);
}
