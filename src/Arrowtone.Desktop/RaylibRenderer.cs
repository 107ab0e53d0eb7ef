using System.Numerics;
using Arrowtone.Platform;
using Raylib_cs;
using Color = Arrowtone.Platform.Color;
using Rect = Arrowtone.Platform.Rect;
using RlColor = Raylib_cs.Color;

namespace Arrowtone.Desktop;

/// <summary>Draws the runtime's canvas with Raylib. Textures load on first use and stay loaded
/// until <see cref="Dispose"/>; the font is the content's own.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const float TextSpacing = 1;

    private readonly string _contentRoot;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Font _font;

    public RaylibRenderer(string contentRoot)
    {
        _contentRoot = contentRoot;
        _font = Raylib.LoadFontEx(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf"), 72, null, 0);
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Loads every picture of the content now, so the first frame that shows one does
    /// not stall on the disk.</summary>
    public void Preload()
    {
        string images = Path.Combine(_contentRoot, "images");
        if (!Directory.Exists(images))
            return;
        foreach (var file in Directory.GetFiles(images, "*.png", SearchOption.AllDirectories))
            Texture(Path.GetRelativePath(_contentRoot, file).Replace('\\', '/'));
    }

    public void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint)
    {
        var texture = Texture(sprite.Path);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(destination.X + destination.Width / 2, destination.Y + destination.Height / 2, destination.Width, destination.Height);
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(destination.Width / 2, destination.Height / 2), rotation, Rl(tint));
    }

    public void DrawRect(Rect rect, Color color, float roundness = 0)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (roundness > 0)
            Raylib.DrawRectangleRounded(r, roundness, 12, Rl(color));
        else
            Raylib.DrawRectangleRec(r, Rl(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (roundness > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thickness, Rl(color));
        else
            Raylib.DrawRectangleLinesEx(r, thickness, Rl(color));
    }

    public void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align)
    {
        var measured = Raylib.MeasureTextEx(_font, text, size, TextSpacing);
        float x = align switch
        {
            TextAlign.Left => anchor.X,
            TextAlign.Right => anchor.X - measured.X,
            _ => anchor.X - measured.X / 2,
        };
        var position = new Vector2(MathF.Round(x), MathF.Round(anchor.Y - measured.Y / 2));
        // A soft shadow keeps light text readable on any background.
        Raylib.DrawTextEx(_font, text, position + new Vector2(2, 2), size, TextSpacing, new RlColor(0, 0, 0, (int)(color.A * 0.45f)));
        Raylib.DrawTextEx(_font, text, position, size, TextSpacing, Rl(color));
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadFont(_font);
    }

    private Texture2D Texture(string path)
    {
        if (_textures.TryGetValue(path, out var texture))
            return texture;
        texture = Raylib.LoadTexture(Path.Combine(_contentRoot, path));
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _textures[path] = texture;
        return texture;
    }

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);
}
