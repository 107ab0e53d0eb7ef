using System.Numerics;

namespace Arrowtone.Platform.Inputs;

/// <summary>The keyboard and the mouse's buttons as components see them during one frame.</summary>
public sealed class Input
{
    private readonly List<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _held = [];

    /// <summary>True when the key went down in this very frame; a held key reads false.</summary>
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    /// <summary>True while the key is held: it went down in this frame or an earlier one and has
    /// not come up.</summary>
    public bool GetKey(KeyCode key) => _held.Contains(key);

    /// <summary>Every key that went down in this frame, in the order they went down.</summary>
    public IReadOnlyList<KeyCode> KeysDown => _down;

    /// <summary>True from a click of the left button until it comes up again: a drag.</summary>
    public bool MouseHeld { get; private set; }

    /// <summary>Where on the canvas the left button came up in this frame; null when it did not.</summary>
    public Vector2? MouseReleased { get; private set; }

    /// <summary>Where on the canvas the right button went down in this frame; null when it did not.</summary>
    public Vector2? RightClick { get; private set; }

    /// <summary>The characters typed in this frame.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>How far the mouse wheel turned in this frame, in notches: up positive.</summary>
    public float Wheel { get; private set; }

    /// <summary>Set while a text is being edited, by what edits it: keys that do something of
    /// their own elsewhere (M mutes) type instead.</summary>
    public object? TextOwner { get; set; }

    internal void Set(IReadOnlyList<InputEvent> frame, bool blocked, string typed = "", float wheel = 0)
    {
        _down.Clear();
        MouseReleased = null;
        RightClick = null;
        Typed = blocked ? "" : typed;
        Wheel = blocked ? 0 : wheel;
        foreach (var e in frame)
        {
            if (e.Kind is InputKind.Click or InputKind.NamedClick)
                MouseHeld = e.Kind == InputKind.Click && !blocked;
            else if (e.Kind == InputKind.MouseUp)
                (MouseHeld, MouseReleased) = (false, e.Position);
            else if (e.Kind == InputKind.RightClick && !blocked)
                RightClick = e.Position;
            else if (e.Kind == InputKind.KeyUp)
                _held.Remove(e.Key);
            else if (e.Kind == InputKind.KeyDown)
            {
                _held.Add(e.Key);
                if (!blocked)
                    _down.Add(e.Key);
            }
        }
    }
}
