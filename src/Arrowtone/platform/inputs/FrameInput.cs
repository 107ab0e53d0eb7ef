using System.Numerics;

namespace Arrowtone.Platform.Inputs;

/// <summary>What the host saw of the user since the previous frame: keys that went down and
/// clicks, already mapped onto the 1280x720 canvas.</summary>
public sealed class FrameInput
{
    public HashSet<KeyCode> KeysDown { get; } = [];
    public List<Vector2> Clicks { get; } = [];
    /// <summary>Objects a script clicks by name; the runtime turns each into a click at the
    /// centre of the object's on-screen rectangle, so it takes the same hit test as the mouse.</summary>
    public List<string> NamedClicks { get; } = [];
    /// <summary>Where the pointer is, for hover feedback; null when the host has no pointer.</summary>
    public Vector2? MousePosition { get; set; }
    /// <summary>The characters typed in this frame, in order (for a text being edited).</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public void Clear()
    {
        Typed.Clear();
        KeysDown.Clear();
        Clicks.Clear();
        NamedClicks.Clear();
    }
}
