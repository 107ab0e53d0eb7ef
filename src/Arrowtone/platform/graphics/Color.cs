namespace Arrowtone.Platform;

/// <summary>A picture from content, named by its path below the content folder. The host loads
/// the pixels the first time it draws one; the runtime only passes the handle around.</summary>
public sealed record Sprite(string Path)
{
    public override string ToString() => Path;
}

/// <summary>A sound from content, named by its path below the content folder.</summary>
public sealed record SoundClip(string Path)
{
    public override string ToString() => Path;
}

/// <summary>An RGBA colour; content writes it as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    public static bool TryParse(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        if (text.Length == 7)
            v = (v << 8) | 0xff;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>An axis-aligned rectangle on the 1280x720 canvas, origin top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromCentre(System.Numerics.Vector2 centre, System.Numerics.Vector2 size) =>
        new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    public System.Numerics.Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    public bool Contains(System.Numerics.Vector2 p) =>
        p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(Rect o) =>
        X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}
