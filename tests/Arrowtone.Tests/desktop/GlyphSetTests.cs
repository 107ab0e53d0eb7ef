using System.Buffers.Binary;
using Arrowtone.Desktop;

namespace Arrowtone.Tests.Desktop;

/// <summary>The characters the shipped font is loaded with, and what a text is drawn as.</summary>
public class GlyphSetTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", GlyphSet.FontFile);
    private static readonly Lazy<GlyphSet> Shipped = new(() => new GlyphSet(FontCmap.Codepoints(File.ReadAllBytes(FontPath))));

    [Theory]
    [InlineData("Große Nacht ☺", "Große Nacht ☺")]
    [InlineData("Привет, Κόσμε! Ωμέγα Їжак Ґанок", "Привет, Κόσμε! Ωμέγα Їжак Ґанок")]
    [InlineData("Tiếng Việt, Łódź, Ærøskøbing, Şişli, ἄλφα", "Tiếng Việt, Łódź, Ærøskøbing, Şişli, ἄλφα")]
    [InlineData("№ 5 — „10 €“ … ₽ ₴", "№ 5 — „10 €“ … ₽ ₴")]
    [InlineData("日本 ☺", "□□ ☺")]
    // One character past U+FFFF is one box, not two.
    [InlineData("take 🎵", "take □")]
    [InlineData("a\tb\u0085", "a□b□")]
    [InlineData("plain ASCII ?!", "plain ASCII ?!")]
    public void AText_IsDrawnInItsOwnCharacters_AndTheFontsMissingOnesAsABox(string text, string drawn)
    {
        Assert.Equal(drawn, Shipped.Value.Drawable(text));
        Assert.Equal(drawn, Shipped.Value.Drawable(text));
    }

    [Fact]
    public void HalfOfACharacterPastUFFFF_IsABox() =>
        Assert.Equal("a□b", Shipped.Value.Drawable("a" + (char)0xD83D + "b"));

    /// <summary>Every letter of the alphabets of Latin (with its European extensions), Greek and
    /// Cyrillic, as a keyboard of those languages types them, is in the font and loaded.</summary>
    [Fact]
    public void EveryLetterOfTheLatinGreekAndCyrillicAlphabets_IsLoaded()
    {
        var letters = new[] { (0x00C0, 0x024F), (0x1E00, 0x1EF9), (0x0386, 0x03CE), (0x1F00, 0x1FFC), (0x0400, 0x04FF) }
            .SelectMany(r => Enumerable.Range(r.Item1, r.Item2 - r.Item1 + 1))
            .Where(c => char.IsLetter((char)c) && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.OtherLetter);
        var missing = letters.Where(c => !Shipped.Value.Has(c)).Select(c => $"U+{c:X4} {(char)c}").ToList();
        Assert.True(missing.Count == 0, $"not loaded: {string.Join(", ", missing)}");
    }

    /// <summary>The font's Basic Multilingual Plane map (format 4, which older fonts have alone)
    /// reads as the same characters as its full map (format 12).</summary>
    [Fact]
    public void TheBasicMap_ReadsAsTheFullMapDoes()
    {
        byte[] font = File.ReadAllBytes(FontPath);
        var full = FontCmap.Codepoints(font);
        var basic = FontCmap.Codepoints(WithoutFullMap(font));
        Assert.Equal(full.Where(c => c <= 0xFFFF), basic);
        Assert.Contains(0x263A, basic);
        Assert.Contains(GlyphSet.Box, basic);
    }

    [Fact]
    public void AFontCutShortOrWithoutAMap_IsInvalidData()
    {
        byte[] font = File.ReadAllBytes(FontPath);
        Assert.Throws<InvalidDataException>(() => FontCmap.Codepoints([]));
        Assert.Throws<InvalidDataException>(() => FontCmap.Codepoints(font.AsSpan(0, 600)));
        byte[] renamed = (byte[])font.Clone();
        int cmap = TableRecord(renamed, "cmap");
        renamed[cmap] = (byte)'x';
        Assert.Throws<InvalidDataException>(() => FontCmap.Codepoints(renamed));
    }

    /// <summary>The font with its format 12 subtables moved to the ISO platform, which no reader
    /// takes for Unicode.</summary>
    private static byte[] WithoutFullMap(byte[] font)
    {
        byte[] copy = (byte[])font.Clone();
        int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(TableRecord(copy, "cmap") + 8));
        int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(cmap + 2));
        int moved = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int subtable = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(subtable)) == 12)
            {
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(record), 2);
                moved++;
            }
        }
        Assert.True(moved > 0, "the shipped font has no full map to take away");
        return copy;
    }

    private static int TableRecord(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag)
                return 12 + i * 16;
        throw new InvalidDataException($"no {tag}");
    }
}
