using System.Buffers.Binary;

namespace Arrowtone.Desktop;

/// <summary>
/// The characters a TrueType or OpenType font has a glyph for, read from its character map
/// (the <c>cmap</c> table): the full Unicode map (format 12) where the font has one, else the
/// Basic Multilingual Plane map (format 4). Raylib rasterises whatever codepoints it is handed
/// and gives a character the font lacks an empty glyph, so the game asks the font itself.
/// </summary>
public static class FontCmap
{
    /// <summary>Every codepoint of <paramref name="font"/>'s bytes that maps to a glyph other than
    /// the missing glyph, in ascending order. A font with no Unicode map, or one cut short, is an
    /// <see cref="InvalidDataException"/>.</summary>
    public static int[] Codepoints(ReadOnlySpan<byte> font)
    {
        try
        {
            return Read(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font's character map is cut short");
        }
    }

    private static int[] Read(ReadOnlySpan<byte> font)
    {
        int cmap = TableOffset(font, "cmap");
        int count = U16(font, cmap + 2);
        int full = -1, basic = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            int subtable = cmap + (int)U32(font, record + 4);
            int format = U16(font, subtable);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && format == 12 && full < 0)
                full = subtable;
            else if (unicode && format == 4 && basic < 0)
                basic = subtable;
        }
        var codepoints = new List<int>();
        if (full >= 0)
            Format12(font, full, codepoints);
        else if (basic >= 0)
            Format4(font, basic, codepoints);
        else
            throw new InvalidDataException("the font has no Unicode character map");
        codepoints.Sort();
        return [.. codepoints.Distinct()];
    }

    private static int TableOffset(ReadOnlySpan<byte> font, string tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return (int)U32(font, record + 8);
        }
        throw new InvalidDataException($"the font has no {tag} table");
    }

    /// <summary>Segments of codepoints, each a start, an end, a delta and an offset into an
    /// array of glyph indices; glyph 0 is the missing glyph.</summary>
    private static void Format4(ReadOnlySpan<byte> font, int at, List<int> codepoints)
    {
        int segments = U16(font, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
            int delta = U16(font, deltas + s * 2), rangeAt = ranges + s * 2, range = U16(font, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(font, rangeAt + range + (c - start) * 2);
                if (range != 0 && glyph != 0)
                    glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0)
                    codepoints.Add(c);
            }
        }
    }

    /// <summary>Groups of consecutive codepoints on consecutive glyphs.</summary>
    private static void Format12(ReadOnlySpan<byte> font, int at, List<int> codepoints)
    {
        long groups = U32(font, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = at + 16 + (int)g * 12;
            long start = U32(font, group), end = U32(font, group + 4), glyph = U32(font, group + 8);
            if (end < start || end > 0x10FFFF)
                throw new InvalidDataException("the font's character map names a codepoint past Unicode");
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0)
                    codepoints.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.Slice(at, 2));

    private static long U32(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt32BigEndian(font.Slice(at, 4));
}
