using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Desktop;

/// <summary>
/// One frame's drawing, kept as a list of commands so the host can tell whether a frame shows
/// anything new. A frame that would draw what the window already shows, to within half a pixel,
/// is not drawn again: with a software renderer the draw and the swap are most of a frame, and
/// no input is read while they run, so a stage that barely moves (the character's slow idle
/// breath moves it by a tenth of a pixel a frame) answers a press at once. Slow motion then
/// shows in half-pixel steps, which bilinear filtering hides. Reused from frame to frame;
/// recording allocates nothing once the lists have grown.
/// </summary>
public sealed class DrawList : IRenderer
{
    private enum Kind { Sprite, Rect, Outline, Text }

    private readonly record struct Command(Kind Kind, Sprite? Sprite, string? Text, Rect Rect, Vector2 Anchor, float A, float B, Color Color, TextAlign Align);

    private List<Command> _commands = [];
    private List<Command> _shown = [];

    /// <summary>Starts a new frame's list; the last one shown is kept to compare with.</summary>
    public void Begin() => _commands.Clear();

    /// <summary>True when this frame's list differs from the last one shown.</summary>
    public bool Changed
    {
        get
        {
            if (_commands.Count != _shown.Count)
                return true;
            for (int i = 0; i < _commands.Count; i++)
                if (!Same(_commands[i], _shown[i]))
                    return true;
            return false;
        }
    }

    private const float Tolerance = 0.5f;

    private static bool Same(in Command a, in Command b) =>
        a.Kind == b.Kind && Equals(a.Sprite, b.Sprite) && a.Text == b.Text && a.Color == b.Color && a.Align == b.Align &&
        a.A == b.A && a.B == b.B &&
        Near(a.Rect.X, b.Rect.X) && Near(a.Rect.Y, b.Rect.Y) && Near(a.Rect.Width, b.Rect.Width) && Near(a.Rect.Height, b.Rect.Height) &&
        Near(a.Anchor.X, b.Anchor.X) && Near(a.Anchor.Y, b.Anchor.Y);

    private static bool Near(float a, float b) => Math.Abs(a - b) < Tolerance;

    /// <summary>Draws this frame's list with <paramref name="renderer"/> and keeps it as the one shown.</summary>
    public void Replay(IRenderer renderer)
    {
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case Kind.Sprite: renderer.DrawSprite(c.Sprite!, c.Rect, c.A, c.Color); break;
                case Kind.Rect: renderer.DrawRect(c.Rect, c.Color, c.A); break;
                case Kind.Outline: renderer.DrawRectOutline(c.Rect, c.A, c.Color, c.B); break;
                case Kind.Text: renderer.DrawText(c.Text!, c.Anchor, c.A, c.Color, c.Align); break;
            }
        }
        (_shown, _commands) = (_commands, _shown);
    }

    public void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint) =>
        _commands.Add(new Command(Kind.Sprite, sprite, null, destination, default, rotation, 0, tint, default));

    public void DrawRect(Rect rect, Color color, float roundness = 0) =>
        _commands.Add(new Command(Kind.Rect, null, null, rect, default, roundness, 0, color, default));

    public void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0) =>
        _commands.Add(new Command(Kind.Outline, null, null, rect, default, thickness, roundness, color, default));

    public void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align) =>
        _commands.Add(new Command(Kind.Text, null, text, default, anchor, size, 0, color, align));
}
