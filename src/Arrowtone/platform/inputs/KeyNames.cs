namespace Arrowtone.Platform.Inputs;

public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Left"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow,
        ["Up"] = KeyCode.UpArrow,
        ["Down"] = KeyCode.DownArrow,
        ["Space"] = KeyCode.Space,
        ["Escape"] = KeyCode.Escape,
        ["F11"] = KeyCode.F11,
    };

    /// <summary>Reads a key as content and scripts write it: a single letter, or one of
    /// Left, Right, Up, Down, Space, Escape, F11.</summary>
    public static bool TryParse(string text, out KeyCode key)
    {
        if (text.Length == 1 && char.IsAsciiLetter(text[0]))
        {
            key = (KeyCode)char.ToLowerInvariant(text[0]);
            return true;
        }
        return Named.TryGetValue(text, out key);
    }
}
