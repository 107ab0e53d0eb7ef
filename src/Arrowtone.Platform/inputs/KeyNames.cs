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
        ["Enter"] = KeyCode.Enter,
        ["F1"] = KeyCode.F1,
        ["Slash"] = KeyCode.Slash,
        ["Minus"] = KeyCode.Minus,
        ["Comma"] = KeyCode.Comma,
        ["Period"] = KeyCode.Period,
        ["Equals"] = KeyCode.Equals,
        ["PageUp"] = KeyCode.PageUp,
        ["PageDown"] = KeyCode.PageDown,
        ["Backspace"] = KeyCode.Backspace,
        ["Delete"] = KeyCode.Delete,
        ["Control"] = KeyCode.Control,
        ["Shift"] = KeyCode.Shift,
        ["PadLeft"] = KeyCode.PadLeft,
        ["PadRight"] = KeyCode.PadRight,
        ["PadUp"] = KeyCode.PadUp,
        ["PadDown"] = KeyCode.PadDown,
        ["PadSouth"] = KeyCode.PadSouth,
        ["PadStart"] = KeyCode.PadStart,
    };

    /// <summary>How a key is shown to the player: "Left arrow", "Space", "K".</summary>
    public static string Display(KeyCode key) => key switch
    {
        KeyCode.LeftArrow => "Left arrow",
        KeyCode.RightArrow => "Right arrow",
        KeyCode.UpArrow => "Up arrow",
        KeyCode.DownArrow => "Down arrow",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Slash => "/",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        >= KeyCode.A and <= KeyCode.Z => ((char)char.ToUpperInvariant((char)key)).ToString(),
        _ => key.ToString(),
    };

    /// <summary>Reads a key as content and scripts write it: a single letter, or one of
    /// Left, Right, Up, Down, Space, Escape, Enter, F1, F11, Slash, Minus, Equals, Comma, Period, PageUp, PageDown,
    /// Backspace, Delete, Control, Shift, or a gamepad's
    /// PadLeft, PadRight, PadUp, PadDown, PadSouth, PadStart.</summary>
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
