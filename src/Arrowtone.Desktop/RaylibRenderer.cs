using System.Numerics;
using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Raylib_cs;
using Color = Arrowtone.Platform.Graphics.Color;
using Rect = Arrowtone.Platform.Graphics.Rect;
using RlColor = Raylib_cs.Color;

namespace Arrowtone.Desktop;

/// <summary>Draws the runtime's canvas with Raylib. Textures load on first use and stay loaded
/// until <see cref="Dispose"/>; the font is the content's own, loaded with the characters of
/// <see cref="GlyphSet"/>.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const float TextSpacing = 1;
    // Text is drawn from 18 to 52 pixels high; glyphs baked at 44 scale well both ways with
    // bilinear filtering. Mipmaps would look a little smoother but cost a tenth of a second
    // at start with a software renderer, for the font and for every picture.
    private const int FontPixels = 44;

    private readonly string _contentRoot;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Font _font;
    // Null when the font cannot be read: Raylib's own font is drawn instead.
    private readonly GlyphSet? _glyphs;

    public RaylibRenderer(string contentRoot)
    {
        _contentRoot = contentRoot;
        string path = Path.Combine(contentRoot, "fonts", GlyphSet.FontFile);
        try
        {
            byte[] file = File.ReadAllBytes(path);
            _glyphs = new GlyphSet(FontCmap.Codepoints(file));
            _font = LoadFont(file, _glyphs.Codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"arrowtone: warning: the font {path} cannot be read ({e.Message}); text is drawn in Raylib's own font, ASCII only");
            _glyphs = null;
            _font = Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The font's glyphs for <paramref name="codepoints"/>, packed by their own sizes
    /// (LoadFontEx packs them in rows of the font's height, where a letter with accents above
    /// and below, Vietnamese "Ệ", runs into the row under it). The glyphs' own pictures are
    /// let go once they are in the texture: drawing needs only the texture.</summary>
    private static unsafe Font LoadFont(byte[] file, int[] codepoints)
    {
        const int Padding = 4;
        const int SkylinePacking = 1;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, FontPixels, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null)
            throw new InvalidDataException("Raylib could not read its glyphs");
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontPixels, Padding, SkylinePacking);
        var font = new Font
        {
            BaseSize = FontPixels,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return font;
    }

    private readonly Queue<string> _preloads = new();

    /// <summary>Queues the content's small pictures (poses, buttons, cards) for loading in the
    /// spare time between the first frames (<see cref="PreloadNext"/>), so neither the first frame
    /// nor a later press or panel waits for the disk. Full-screen pictures (backgrounds, ads) are
    /// megabytes once decoded and are loaded only when first shown.</summary>
    public void QueueSmallPictures()
    {
        const long largestPreloaded = 1280 * 720 / 3;
        string images = Path.Combine(_contentRoot, "images");
        if (!Directory.Exists(images))
            return;
        foreach (var file in Directory.GetFiles(images, "*.png", SearchOption.AllDirectories))
            if (PngPixels(file) is long pixels && pixels <= largestPreloaded)
                _preloads.Enqueue(Path.GetRelativePath(_contentRoot, file).Replace('\\', '/'));
    }

    /// <summary>Loads one queued picture; false when none is left.</summary>
    public bool PreloadNext()
    {
        if (!_preloads.TryDequeue(out var path))
            return false;
        Texture(path);
        return true;
    }

    /// <summary>Width times height from a PNG's header, or null when it is not a PNG.</summary>
    private static long? PngPixels(string file)
    {
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(file);
        if (stream.Read(header) < 24 || header[1] != 'P' || header[2] != 'N' || header[3] != 'G')
            return null;
        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        return width * height;
    }

    public void DrawSprite(Sprite sprite, Rect destination, float rotation, Color tint)
    {
        if (OffCanvas(destination) || tint.A == 0)
            return;
        var texture = Texture(sprite.Path);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(destination.X + destination.Width / 2, destination.Y + destination.Height / 2, destination.Width, destination.Height);
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(destination.Width / 2, destination.Height / 2), rotation, Rl(tint));
    }

    public void DrawRect(Rect rect, Color color, float roundness = 0)
    {
        if (OffCanvas(rect))
            return;
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (roundness > 0)
            Raylib.DrawRectangleRounded(r, roundness, 12, Rl(color));
        else
            Raylib.DrawRectangleRec(r, Rl(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color, float roundness = 0)
    {
        if (OffCanvas(rect))
            return;
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (roundness > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thickness, Rl(color));
        else
            Raylib.DrawRectangleLinesEx(r, thickness, Rl(color));
    }

    public void DrawText(string text, Vector2 anchor, float size, Color color, TextAlign align)
    {
        if (_glyphs != null)
            text = _glyphs.Drawable(text);
        var measured = Raylib.MeasureTextEx(_font, text, size, TextSpacing);
        float x = align switch
        {
            TextAlign.Left => anchor.X,
            TextAlign.Right => anchor.X - measured.X,
            _ => anchor.X - measured.X / 2,
        };
        var position = new Vector2(MathF.Round(x), MathF.Round(anchor.Y - measured.Y / 2));
        if (OffCanvas(new Rect(position.X, position.Y, measured.X, measured.Y)))
            return;
        // A soft shadow keeps light text readable on any background.
        Raylib.DrawTextEx(_font, text, position + new Vector2(2, 2), size, TextSpacing, new RlColor(0, 0, 0, (int)(color.A * 0.45f)));
        Raylib.DrawTextEx(_font, text, position, size, TextSpacing, Rl(color));
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_glyphs != null)
            Raylib.UnloadFont(_font);
    }

    /// <summary>Panels that have slid off the canvas cost nothing to draw, and their pictures
    /// are not even loaded until they come into view.</summary>
    private static bool OffCanvas(Rect r) =>
        r.X >= GameRuntime.CanvasWidth || r.Y >= GameRuntime.CanvasHeight || r.X + r.Width <= 0 || r.Y + r.Height <= 0;

    /// <summary>A picture is loaded the first time it is drawn and kept until the end.</summary>
    private Texture2D Texture(string path)
    {
        if (_textures.TryGetValue(path, out var texture))
            return texture;
        texture = Raylib.LoadTexture(Path.Combine(_contentRoot, path));
        if (texture.Id == 0)
            Console.Error.WriteLine($"arrowtone: warning: the picture {path} could not be loaded; it is not drawn");
        else
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[path] = texture;
        return texture;
    }

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);
}
