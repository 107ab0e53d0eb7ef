using System.Text.Json;
using System.Text.Unicode;

namespace Arrowtone.Platform.Storage;

/// <summary>The preference file's text: a JSON object of key to 32-bit integer, in UTF-8 with or
/// without a byte order mark. One bad entry (a key that is not UTF-8, a value that is not such an
/// integer) is dropped on its own; the rest is kept.</summary>
internal static class PreferenceJson
{
    public sealed record Result(List<KeyValuePair<string, int>> Values, List<string> Dropped, string? Problem);

    public static Result Parse(byte[] bytes)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8))
            text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return new([], [], $"not valid JSON at line {e.LineNumber + 1}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new([], [], "the file is not a JSON object");
            var values = new List<KeyValuePair<string, int>>();
            var dropped = new List<string>();
            int index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                index++;
                string key;
                try
                {
                    key = p.Name;
                }
                catch (InvalidOperationException)
                {
                    dropped.Add($"entry {index} (its key is not UTF-8 text)");
                    continue;
                }
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                    values.Add(new(key, v));
                else
                    dropped.Add($"\"{Printable(key)}\" (its value {Describe(p.Value)} is not a 32-bit integer)");
            }
            return new(values, dropped, null);
        }
    }

    private static string Describe(JsonElement v)
    {
        if (v.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            return v.ValueKind == JsonValueKind.Object ? "{...}" : "[...]";
        string raw = v.GetRawText();
        if (!Utf8.IsValid(System.Text.Encoding.UTF8.GetBytes(raw)))
            return "(not UTF-8)";
        return Printable(raw.Length > 40 ? raw[..40] + "..." : raw);
    }

    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
