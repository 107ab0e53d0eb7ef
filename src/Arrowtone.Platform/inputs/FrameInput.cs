using System.Numerics;

namespace Arrowtone.Platform.Inputs;

/// <summary>What a piece of input was.</summary>
public enum InputKind
{
    KeyDown,
    KeyUp,
    /// <summary>A click at a point of the 1280x720 canvas.</summary>
    Click,
    /// <summary>A script's click on an object by name; the runtime turns it into a click at the
    /// centre of the object's on-screen rectangle, so it takes the same hit test as the mouse.</summary>
    NamedClick,
    /// <summary>The left button up again after a <see cref="Click"/>: the end of a drag.</summary>
    MouseUp,
    /// <summary>A press of the right button at a point of the canvas.</summary>
    RightClick,
}

/// <summary>One key going down or up, or one click, with the moment it came (a
/// <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for a script's, which has no moment of
/// its own).</summary>
public readonly record struct InputEvent(InputKind Kind, KeyCode Key, Vector2 Position, string? Name, long Time)
{
    public static InputEvent Down(KeyCode key, long time = 0) => new(InputKind.KeyDown, key, default, null, time);
    public static InputEvent Up(KeyCode key, long time = 0) => new(InputKind.KeyUp, key, default, null, time);
    public static InputEvent ClickAt(Vector2 canvas, long time = 0) => new(InputKind.Click, KeyCode.None, canvas, null, time);
    public static InputEvent ClickOn(string name) => new(InputKind.NamedClick, KeyCode.None, default, name, 0);
    public static InputEvent MouseUpAt(Vector2 canvas, long time = 0) => new(InputKind.MouseUp, KeyCode.None, canvas, null, time);
    public static InputEvent RightClickAt(Vector2 canvas, long time = 0) => new(InputKind.RightClick, KeyCode.None, canvas, null, time);
}

/// <summary>
/// The user's input as it came, in order, from every source (the window's keys, the click
/// watcher, the gamepad, a script), kept until a frame takes it. A frame takes the events from
/// the oldest on and stops before a second press of a key that already went down in it: the
/// components see each key at most once a frame, so that second press goes to the next frame
/// instead of being lost, and keys that went down together (A and D, the reset chord) stay in
/// one frame. Clicks already mapped onto the 1280x720 canvas. The game's thread alone uses it.
/// </summary>
public sealed class FrameInput
{
    private readonly List<InputEvent> _queue = [];
    private readonly HashSet<KeyCode> _downInFrame = [];

    /// <summary>Where the pointer is, for hover feedback; null when the host has no pointer.</summary>
    public Vector2? MousePosition { get; set; }

    /// <summary>The characters typed since the last frame, in order (for a text being edited).</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    /// <summary>How far the mouse wheel turned since the last frame, in notches: up (away from
    /// the player) positive.</summary>
    public float Wheel { get; set; }

    /// <summary>What no frame has taken yet, oldest first.</summary>
    public IReadOnlyList<InputEvent> Pending => _queue;

    public void Add(InputEvent e) => _queue.Add(e);

    public void KeyDown(KeyCode key, long time = 0) => _queue.Add(InputEvent.Down(key, time));

    public void KeyUp(KeyCode key, long time = 0) => _queue.Add(InputEvent.Up(key, time));

    public void Click(Vector2 canvas, long time = 0) => _queue.Add(InputEvent.ClickAt(canvas, time));

    public void ClickNamed(string name) => _queue.Add(InputEvent.ClickOn(name));

    public void MouseUp(Vector2 canvas, long time = 0) => _queue.Add(InputEvent.MouseUpAt(canvas, time));

    public void RightClick(Vector2 canvas, long time = 0) => _queue.Add(InputEvent.RightClickAt(canvas, time));

    /// <summary>True when a key that <paramref name="match"/> accepts waits to go down.</summary>
    public bool AnyKeyDown(Func<KeyCode, bool> match)
    {
        foreach (var e in _queue)
            if (e.Kind == InputKind.KeyDown && match(e.Key))
                return true;
        return false;
    }

    /// <summary>Moves this frame's share of the queue into <paramref name="frame"/>: every event
    /// from the oldest on, up to a second press of a key already down in it.</summary>
    public void TakeFrame(List<InputEvent> frame)
    {
        frame.Clear();
        _downInFrame.Clear();
        int taken = 0;
        for (; taken < _queue.Count; taken++)
        {
            var e = _queue[taken];
            if (e.Kind == InputKind.KeyDown && !_downInFrame.Add(e.Key))
                break;
            frame.Add(e);
        }
        _queue.RemoveRange(0, taken);
    }

    /// <summary>Ends a frame: what was typed and wheeled in it is spent; events no frame took stay.</summary>
    public void Clear()
    {
        Typed.Clear();
        Wheel = 0;
    }
}
