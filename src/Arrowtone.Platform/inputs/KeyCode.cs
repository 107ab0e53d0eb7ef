namespace Arrowtone.Platform.Inputs;

/// <summary>Keyboard keys as the runtime sees them. Letters are their lower-case ASCII codes
/// (A is 97, D is 100); the host maps its own key numbers onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Equals = 61,
    Delete = 127,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F11 = 292,
    /// <summary>Either Shift key.</summary>
    Shift = 304,
    /// <summary>Either Ctrl key.</summary>
    Control = 306,

    // A gamepad, as the host reads it: the D-pad or the left stick, the south face button, Start.
    PadLeft = 1001,
    PadRight = 1002,
    PadUp = 1003,
    PadDown = 1004,
    PadSouth = 1005,
    PadStart = 1006,
}
