namespace Arrowtone.Platform;

/// <summary>Keyboard keys as the runtime sees them. Letters are their lower-case ASCII codes
/// (A is 97, D is 100); the host maps its own key numbers onto these.</summary>
public enum KeyCode
{
    None = 0,
    Escape = 27,
    Space = 32,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    F11 = 292,
}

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
