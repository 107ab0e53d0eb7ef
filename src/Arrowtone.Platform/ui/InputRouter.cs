using System.Numerics;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;

namespace Arrowtone.Platform.UI;

/// <summary>
/// Hands a frame's clicks and shortcut keys to buttons, in the order they came, in the frame's
/// press phase (after Start, before Update). The host makes one for each runtime. Only what a player sees on the 1280x720 canvas takes input:
/// <list type="bullet">
/// <item>a full-screen advertisement takes all input while it shows, then an open modal window
/// takes every click outside it; else the scene and the overlay are reachable;</item>
/// <item>of those, an object counts only while it is drawn: active, not fully transparent, and
/// for a click only the part of its rectangle that lies on the canvas, so a point off the canvas
/// (a letterbox bar of a resized window) presses nothing;</item>
/// <item>a click goes to the topmost thing under it in draw order; a button that an animator
/// slides across the canvas just now, or will slide from this frame's end because an earlier
/// press of the frame started it, swallows the click without a press, since a pointer aims at
/// where a button was drawn, not where it moves to (so a list cannot be opened while another
/// one slides in);</item>
/// <item>a shortcut key presses the topmost reachable button that declares it, is interactable
/// and overlaps the canvas, sliding or not: a key names its button wherever it is drawn.</item>
/// </list>
/// A script's click names an object and lands at the centre of the object's rectangle on the
/// canvas, through the same hit test; naming an object that is missing, hidden or off the canvas
/// is a <see cref="ScriptException"/>, and that frame presses nothing.
/// </summary>
public sealed class InputRouter : IInputRouter
{
    /// <summary>At or below this alpha an object counts as not drawn.</summary>
    public const float ShownAlpha = 0.01f;

    public static readonly Rect Canvas = new(0, 0, GameRuntime.CanvasWidth, GameRuntime.CanvasHeight);

    private GameRuntime _runtime = null!;
    private readonly List<GameObject> _reachable = [];
    private readonly List<GameObject> _tree = [];
    private readonly List<Vector2> _points = [];

    public void Attach(GameRuntime runtime)
    {
        // Buttons pressed through one runtime's hit test must be that runtime's.
        if (_runtime != null && _runtime != runtime)
            throw new InvalidOperationException("an input router serves one runtime");
        _runtime = runtime;
    }

    /// <summary>Presses what this frame's clicks and keys reach, in the order they came.</summary>
    public void Route(IReadOnlyList<InputEvent> frame)
    {
        if (frame.Count == 0)
            return;
        // Every scripted click is aimed before anything is pressed, so a frame with a bad one
        // presses nothing.
        _points.Clear();
        foreach (var e in frame)
            if (e.Kind == InputKind.NamedClick)
                _points.Add(Aim(e.Name!));
        int named = 0;
        foreach (var e in frame)
        {
            switch (e.Kind)
            {
                case InputKind.NamedClick: Click(_points[named++], 0); break;
                case InputKind.Click: Click(e.Position, e.Time); break;
                case InputKind.KeyDown: Shortcut(e.Key, e.Time); break;
            }
        }
    }

    /// <summary>Why <paramref name="o"/> is not drawn on the canvas, or null when it is (then
    /// <paramref name="visible"/> is the part of its rectangle on the canvas).</summary>
    public static string? NotShown(GameObject o, out Rect visible)
    {
        visible = default;
        if (!o.ActiveInHierarchy)
            return $"\"{o.Name}\" is hidden (inactive)";
        if (o.WorldAlpha <= ShownAlpha)
            return $"\"{o.Name}\" is hidden (fully transparent)";
        if (GameRuntime.ScreenRect(o) is not Rect rect)
            return $"\"{o.Name}\" shows nothing to click";
        if (Intersect(rect, Canvas) is not Rect part)
            return $"\"{o.Name}\" is off the canvas";
        visible = part;
        return null;
    }

    private Vector2 Aim(string name)
    {
        string? why = null;
        foreach (var o in Everything())
        {
            if (o.Name != name || o.IsRemoved)
                continue;
            string? reason = NotShown(o, out var visible);
            if (reason == null)
                return visible.Centre;
            why ??= reason;
        }
        throw new ScriptException($"script frame {_runtime.Time.Frame}: click {name}: {why ?? $"no object \"{name}\" on the canvas"}");
    }

    private void Click(Vector2 point, long stamp)
    {
        if (!Canvas.Contains(point))
            return;
        GameObject? topObject = null;
        IHasRect? top = null;
        foreach (var o in Reachable())
            foreach (var c in o.Components)
                if (c is IHasRect r && r.TakesClicks && o.WorldRect(r.Size).Contains(point))
                    (topObject, top) = (o, r);
        if (top is Button button && button.Interactable && !Sliding(topObject!))
        {
            _runtime.ClickPoint = point;
            try
            {
                Press(button, stamp);
            }
            finally
            {
                _runtime.ClickPoint = null;
            }
        }
    }

    private void Shortcut(KeyCode key, long stamp)
    {
        if (ShortcutOf(key) is Button top)
            Press(top, stamp);
    }

    /// <summary>True when <paramref name="key"/> would press a button now.</summary>
    public bool Presses(KeyCode key) => ShortcutOf(key) != null;

    private readonly Dictionary<KeyCode, Button> _shortcuts = [];
    private readonly List<Button> _keyed = [];

    public void SoundsAhead(Dictionary<KeyCode, EarlyPresses.Sound> into)
    {
        into.Clear();
        _shortcuts.Clear();
        foreach (var b in ShortcutButtons())
            foreach (var key in b.Shortcuts)
                _shortcuts[key] = b;
        foreach (var (key, button) in _shortcuts)
            foreach (var binding in button.OnClick)
                if (binding.Component is IPressSound pressed)
                {
                    if (pressed.SoundAhead() is SoundRequest request && _runtime.Transport.AtOnce(request) is SoundClip clip)
                        into[key] = new EarlyPresses.Sound(clip, request.Volume);
                    break;
                }
    }

    private Button? ShortcutOf(KeyCode key)
    {
        Button? top = null;
        foreach (var b in ShortcutButtons())
            if (b.Shortcuts.Contains(key))
                top = b;
        return top;
    }

    /// <summary>The buttons whose shortcut keys press them now, back to front: reachable,
    /// interactable, on the canvas. Asked every frame, so the components are walked by index (an
    /// enumerator of each object's list was made each time) into a list kept for it.</summary>
    private List<Button> ShortcutButtons()
    {
        _keyed.Clear();
        foreach (var o in Reachable())
            for (int i = 0; i < o.Components.Count; i++)
                if (o.Components[i] is Button { Interactable: true, Shortcuts.Count: > 0 } b && o.WorldRect(b.Size).Overlaps(Canvas))
                    _keyed.Add(b);
        return _keyed;
    }

    private void Press(Button button, long stamp) => _runtime.Press(button, stamp);

    /// <summary>The drawn objects that may take input now, back to front.</summary>
    private List<GameObject> Reachable()
    {
        _reachable.Clear();
        if (_runtime.InputCaptured)
        {
            AddOverlay();
            return _reachable;
        }
        var modal = _runtime.OpenModal();
        if (modal != null)
            AddTree(modal.GameObject);
        else if (_runtime.Scene != null)
            foreach (var o in _runtime.Scene.Objects())
                AddIfDrawn(o);
        AddOverlay();
        return _reachable;
    }

    private void AddOverlay()
    {
        var overlay = _runtime.Overlay;
        for (int i = 0; i < overlay.Count; i++)
            AddTree(overlay[i]);
    }

    /// <summary>Adds what is drawn of <paramref name="root"/>'s tree: walked every frame, so
    /// through a list kept for it rather than an iterator a node.</summary>
    private void AddTree(GameObject root)
    {
        _tree.Clear();
        root.AddSelfAndDescendants(_tree);
        foreach (var o in _tree)
            AddIfDrawn(o);
    }

    private void AddIfDrawn(GameObject o)
    {
        if (o.ActiveInHierarchy && o.WorldAlpha > ShownAlpha)
            _reachable.Add(o);
    }

    private IEnumerable<GameObject> Everything()
    {
        if (_runtime.Scene != null)
            foreach (var o in _runtime.Scene.Objects())
                yield return o;
        foreach (var root in _runtime.Overlay)
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    /// <summary>True while a component of the scene (an animator) moves <paramref name="o"/> or a parent of it.</summary>
    private bool Sliding(GameObject o)
    {
        if (_runtime.Scene == null)
            return false;
        foreach (var a in _runtime.Scene.Objects())
            if (a.ActiveInHierarchy)
                foreach (var c in a.Components)
                    if (c is IMovesObjects mover && mover.Slides(o))
                        return true;
        return false;
    }

    private static Rect? Intersect(Rect a, Rect b)
    {
        float left = Math.Max(a.X, b.X), top = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return right > left && bottom > top ? new Rect(left, top, right - left, bottom - top) : null;
    }
}
