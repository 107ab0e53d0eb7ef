using System.Globalization;
using System.Text;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>
/// What an export of a take is called: the name the player gave the take, made into a file
/// name that Linux, Windows and macOS all accept and show as typed, and free beside what the
/// music folder already holds, so an export never writes over anything.
/// <para>Made safe: the characters one of those systems refuses or reads as a path (<c>/ \ : * ? " &lt; &gt; |</c>)
/// become <c>_</c>; control characters and the invisible marks that turn text round (a file
/// named "gnp.exe" shown as "exe.png") go, a tab or a line break becomes a space; a leading dot
/// (a hidden file), leading spaces and trailing dots and spaces (which Windows drops) go; a name
/// Windows keeps for a device (<c>CON</c>, <c>NUL</c>, <c>COM1</c>, also <c>nul.mix</c>) gets
/// a <c>_</c>; the text is cut, at a whole character (a letter with its accents, an emoji), to
/// <see cref="MostBytes"/> bytes of UTF-8, so the stems inside their folder keep well within
/// the path lengths of every system. A name with nothing left is the take file's own.</para>
/// </summary>
public static class ExportName
{
    /// <summary>The most bytes of UTF-8 a name takes, before " (2)" and the endings.</summary>
    public const int MostBytes = 80;

    private const string Refused = "/\\:*?\"<>|";

    private static readonly HashSet<string> Devices = new(
        ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
         .. "0123456789\u00b9\u00b2\u00b3".SelectMany(d => new[] { $"COM{d}", $"LPT{d}" })],
        StringComparer.OrdinalIgnoreCase);

    /// <summary>The files an export named <paramref name="name"/> writes: the mix, and for a take
    /// with loop layers the folder of its stems and its MIDI file.</summary>
    public static (string Wav, string? Stems, string? Midi) Files(string name, bool layered) =>
        (name + ".wav", layered ? name + "-stems" : null, layered ? name + ".mid" : null);

    /// <summary><paramref name="name"/> made safe as a file name on every system; <paramref name="fallback"/>
    /// (itself safe) when nothing of it is left.</summary>
    public static string Safe(string name, string fallback)
    {
        var text = new StringBuilder();
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (rune.Value is '\t' or '\n' or '\r' || category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                text.Append(' ');
            else if (category == UnicodeCategory.Control || (category == UnicodeCategory.Format && !Joins(rune)))
                continue;
            else if (rune == Rune.ReplacementChar || (rune.IsAscii && Refused.Contains((char)rune.Value)))
                text.Append('_');
            else
                text.Append(rune.ToString());
        }
        string safe = Trimmed(Cut(Trimmed(text.ToString()), MostBytes));
        if (safe.Length == 0)
            return fallback;
        int dot = safe.IndexOf('.');
        string device = (dot < 0 ? safe : safe[..dot]).TrimEnd(' ');
        return Devices.Contains(device) ? device + "_" + safe[device.Length..] : safe;
    }

    /// <summary><paramref name="safe"/>, or the first of "<paramref name="safe"/> (2)", "(3)" and on,
    /// whose files (with <paramref name="video"/>, its video) are none of them in
    /// <paramref name="folder"/> yet, nor being written there.</summary>
    public static string Free(string folder, string safe, bool video = false)
    {
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? safe : $"{safe} ({n})";
            var (wav, stems, midi) = Files(name, layered: true);
            string[] files = video ? [name + VideoEnding] : [wav, stems!, midi!];
            if (!files.Any(f => Taken(Path.Combine(folder, f))))
                return name;
        }
    }

    /// <summary>The ending of a take's video.</summary>
    public const string VideoEnding = ".mp4";

    /// <summary>True when something (a file, a folder, a link that leads nowhere) is at <paramref name="path"/>,
    /// or a write to it is under way.</summary>
    private static bool Taken(string path)
    {
        if (RegularFile.KindOf(path) != RegularFile.Kind.Missing || RegularFile.IsLink(path))
            return true;
        try
        {
            return Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.tmp").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The joiners that hold an emoji or a script's letters together are kept.</summary>
    private static bool Joins(Rune rune) => rune.Value is 0x200C or 0x200D;

    /// <summary>Without leading dots and spaces, and without trailing dots and spaces.</summary>
    private static string Trimmed(string text) => text.TrimStart('.', ' ').TrimEnd('.', ' ');

    /// <summary>The longest start of <paramref name="text"/>, in whole characters (a letter with
    /// its accents, an emoji), of at most <paramref name="bytes"/> bytes of UTF-8.</summary>
    private static string Cut(string text, int bytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= bytes)
            return text;
        var kept = new StringBuilder();
        int used = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            used += Encoding.UTF8.GetByteCount(element);
            if (used > bytes)
                break;
            kept.Append(element);
        }
        return kept.ToString();
    }
}
