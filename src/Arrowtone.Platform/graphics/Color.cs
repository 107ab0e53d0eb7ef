/*
 * Holds a colour as four bytes, parsed from hex text and faded by scaling its alpha.
 */
namespace Arrowtone.Platform.Graphics;

/// <summary>An RGBA colour; content writes it as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the present alpha instead of replacing it: A 128 at 0.5 gives 64.
    /// </summary>
    public Color WithAlpha(float alpha) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    public static bool TryParse(string text, out Color color)
    {
        // On failure the caller gets default, whose A is 0, not 255.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        // Six digits carry no alpha, so opaque ff is appended: 102030 becomes 102030ff.
        if (text.Length == 7)
            v = (v << 8) | 0xff;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
