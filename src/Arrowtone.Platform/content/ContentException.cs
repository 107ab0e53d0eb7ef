using System.Text;

namespace Arrowtone.Platform.Content;

/// <summary>A broken content file: which file, where inside it as a JSON path, and what is wrong,
/// in one line (<c>scenes/stage.json: $.objects[12].components[1]: no component type "Contro2"</c>).
/// A problem with the file as a whole (missing, unreadable) has no place. Control characters a
/// broken file put into a name are shown escaped, so the message stays one line.</summary>
public sealed class ContentException(string file, string place, string problem)
    : Exception(OneLine(place.Length > 0 ? $"{file}: {place}: {problem}" : $"{file}: {problem}"))
{
    public string File { get; } = file;
    public string Place { get; } = place;

    private static string OneLine(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (char c in text)
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return b.ToString();
    }
}
