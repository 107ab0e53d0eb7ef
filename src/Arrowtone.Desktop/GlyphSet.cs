using System.Text;

namespace Arrowtone.Desktop;

/// <summary>
/// The characters the game's font is loaded with, and the text as it is drawn with them: every
/// character a player types in the Latin, Greek and Cyrillic scripts (with their punctuation,
/// currency and letter-like signs, and the symbols the font has beside them), and for any
/// other character a box, the one glyph that says "a character is here, the font has none".
/// Raylib would draw such a character as "?", which reads as a real question mark. Loading a
/// few blocks rather than all of the font keeps its texture to a few megabytes.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>The font the game draws its text in, under content/fonts.</summary>
    public const string FontFile = "DejaVuSans-Bold.ttf";

    /// <summary>WHITE SQUARE, which stands in for a character no glyph is loaded for.</summary>
    public const int Box = 0x25A1;

    /// <summary>The blocks loaded, first and last codepoint.</summary>
    public static readonly (int First, int Last)[] Blocks =
    [
        (0x0020, 0x007E), // Basic Latin, printable
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A
        (0x0180, 0x024F), // Latin Extended-B
        (0x02B0, 0x02FF), // Spacing Modifier Letters: a dead key's accent typed alone
        (0x0370, 0x03FF), // Greek and Coptic
        (0x0400, 0x04FF), // Cyrillic
        (0x0500, 0x052F), // Cyrillic Supplement
        (0x1E00, 0x1EFF), // Latin Extended Additional (Vietnamese, Welsh)
        (0x1F00, 0x1FFF), // Greek Extended (polytonic)
        (0x2000, 0x206F), // General Punctuation
        (0x20A0, 0x20CF), // Currency Symbols
        (0x2100, 0x214F), // Letterlike Symbols (the numero sign of Russian keyboards)
        (0x2190, 0x21FF), // Arrows
        (0x2600, 0x26FF), // Miscellaneous Symbols
        (Box, Box),
    ];

    private readonly HashSet<int> _loaded;
    private readonly Dictionary<string, string> _drawn = new(StringComparer.Ordinal);

    /// <summary>The blocks' characters that <paramref name="inFont"/> (the font's own
    /// codepoints) has; the box must be one of them.</summary>
    public GlyphSet(IEnumerable<int> inFont)
    {
        _loaded = [.. inFont.Where(InBlocks)];
        if (!_loaded.Contains(Box))
            throw new InvalidDataException("the font has no box (U+25A1) to draw a missing character with");
        Codepoints = [.. _loaded.Order()];
    }

    /// <summary>The codepoints to rasterise, in ascending order.</summary>
    public int[] Codepoints { get; }

    public bool Has(int codepoint) => _loaded.Contains(codepoint);

    /// <summary><paramref name="text"/> as it is drawn: each character the font is loaded
    /// without a box, controls (but a line break) and broken surrogates too. A combining accent
    /// is a box as well: keyboards type accented letters whole, and the game runs without
    /// Unicode's tables (invariant globalisation), so it cannot compose a letter and its accent.
    /// Plain ASCII comes back as it is and costs nothing; other texts are remembered, since the
    /// same labels are drawn every frame.</summary>
    public string Drawable(string text)
    {
        if (IsPlain(text))
            return text;
        if (_drawn.TryGetValue(text, out var drawn))
            return drawn;
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            builder.Append(_loaded.Contains(rune.Value) || rune.Value == '\n' ? rune.ToString() : char.ConvertFromUtf32(Box));
        drawn = builder.ToString();
        // Texts that change every frame (a clock) would otherwise pile up.
        if (_drawn.Count >= 512)
            _drawn.Clear();
        _drawn[text] = drawn;
        return drawn;
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text)
            if (c is < ' ' or > '~')
                return false;
        return true;
    }

    private static bool InBlocks(int codepoint)
    {
        foreach (var (first, last) in Blocks)
            if (codepoint >= first && codepoint <= last)
                return true;
        return false;
    }
}
