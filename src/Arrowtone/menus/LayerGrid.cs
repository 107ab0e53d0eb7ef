using System.Numerics;
using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;
using Arrowtone.Stage;

namespace Arrowtone.Menus;

/// <summary>
/// A loop layer's notes as a grid of steps, over the stage while the groove and the layers play
/// on.
/// <list type="bullet">
/// <item>G opens the grid of the newest layer that repeats (G again, or Escape, closes it); Ctrl
/// and a click on a layer's chip opens that layer's. With no layer yet, or at NEW, G opens an
/// empty layer's grid to draw one on, which is kept once it holds a note. A row for each action, with its icon; a
/// column for each sixteenth of the layer's bars, the beats and the bars ruled; every note where
/// it lies (one that was not snapped lies between the lines); the step the repeats play now lit.</item>
/// <item>A click on a step turns a note on there (on its line, in the action's sound of the song
/// playing), or off; a note dragged along its row moves by whole steps (never out of the layer),
/// keeping how far off its line it lies; a right click takes a step's notes away. The arrows move
/// a cursor and Space does the same at it; Delete takes the note at the cursor away; S pulls every note of the layer onto its nearest line. Ctrl+Z undoes an
/// edit and Ctrl+Shift+Z (or Ctrl+Y) does it again, a hundred edits back.</item>
/// <item>The edits are the layer: its repeats play them from the next step on, a take recorded
/// after holds them, and a layer emptied so is kept, not dropped.</item>
/// <item>SOLO plays the layer alone (again: all of them); REMOVE takes the layer away, whichever
/// it is.</item>
/// <item>While the grid shows, the five action buttons, the pause button and UNDO take no keys,
/// which the grid's own are.</item>
/// </list>
/// </summary>
public sealed class LayerGrid : Component, IDrawable
{
    public const int MostUndone = 100;
    /// <summary>The rows' actions, top to bottom.</summary>
    public static readonly string[] Rows = [Actions.Left, Actions.Down, Actions.Up, Actions.Right, Actions.Star];

    public Looper? Looper;
    public Beat? Beat;
    public SongCatalogue? Catalogue;
    /// <summary>The rows' icons, in the order of <see cref="Rows"/>.</summary>
    public List<Sprite?>? Icons;
    /// <summary>What takes no keys while the grid shows: the action buttons, pause, UNDO.</summary>
    public List<GameObject?>? Quiet;
    /// <summary>The place a click on the grid falls in, and the grid's buttons (SNAP ALL, CLOSE):
    /// shown while the grid is.</summary>
    public GameObject? ClickArea;
    public List<GameObject?>? Controls;
    /// <summary>SOLO, lit while the layer plays solo.</summary>
    public GameObject? SoloButton;
    public Color SoloOnColor = new(31, 174, 90);
    public Color SoloOffColor = new(58, 58, 90);
    public Vector2 Size = new(1200, 330);
    public Color Background = new(27, 27, 51, 235);
    public Color StepColor = new(58, 58, 90);
    public Color BeatStepColor = new(72, 72, 110);
    public Color PlayingColor = new(255, 233, 168, 90);

    private Looper.Layer? _layer;
    private int _row;
    private int _column;
    private readonly List<List<Looper.Note>> _undone = [];
    private readonly List<List<Looper.Note>> _redone = [];
    private (Looper.Note Note, int Row, int From)? _held;
    private int _heldTo;

    public Looper.Layer? Layer => _layer;
    public bool IsOpen => _layer != null;
    public (int Row, int Column) Cursor => (_row, _column);

    /// <summary>How many steps the layer's grid has across: sixteen a bar.</summary>
    public int Columns => (_layer?.Bars ?? 1) * 16;

    public override void Start()
    {
        if (Looper != null)
            Looper.EditAsked += Open;
        Show();
    }

    public override void OnDestroy()
    {
        if (Looper != null)
            Looper.EditAsked -= Open;
    }

    public void Open(Looper.Layer layer)
    {
        if (layer.Recording)
            return;
        _layer = layer;
        _held = null;
        _undone.Clear();
        _redone.Clear();
        _column = Math.Min(_column, Columns - 1);
        Show();
        Runtime.Trace.Emit("grid.open", ("layer", layer.Id));
    }

    public void Close()
    {
        if (_layer is not { } layer)
            return;
        _layer = null;
        if (layer.Drawn)
            Looper?.DropEmpty(layer);
        _held = null;
        Show();
        Runtime.Trace.Emit("grid.close");
    }

    /// <summary>The step at <paramref name="column"/> of <paramref name="row"/>: its notes taken
    /// away, or, with none there, a note put on its line.</summary>
    public void Toggle(int row, int column)
    {
        if (_layer is not { } layer || row < 0 || row >= Rows.Length || column < 0 || column >= Columns)
            return;
        Keep();
        int removed = layer.Notes.RemoveAll(n => On(n, row, column));
        if (removed == 0)
        {
            var grid = Beat!.Clock.Current;
            var sound = Catalogue?.SoundOf(grid.Song, Rows[row], null);
            if (sound is not var (clip, gain))
            {
                _undone.RemoveAt(_undone.Count - 1);
                return;
            }
            layer.Notes.Add(new Looper.Note(column / 16, LineInto(column % 16), Rows[row], null, clip, gain));
        }
        Edited(removed == 0 ? "add" : "remove", row, column);
    }

    /// <summary>The notes at the cursor's step taken away.</summary>
    public void Delete() => RemoveAt(_row, _column);

    /// <summary>Every note of the layer onto its nearest line.</summary>
    public void SnapAll()
    {
        if (_layer is not { } layer)
            return;
        if (layer.Notes.TrueForAll(n => n.Into == LineInto(StepOf(n) % 16) && n.Bar == StepOf(n) / 16))
        {
            Looper?.Tell("Every note of the layer lies on its line already");
            return;
        }
        Keep();
        foreach (var note in layer.Notes)
        {
            int step = StepOf(note);
            (note.Bar, note.Into) = (step / 16, LineInto(step % 16));
        }
        Edited("snap", -1, -1);
    }

    /// <summary>SOLO: the layer alone, the others unheard; again, all of them.</summary>
    public void Solo()
    {
        if (_layer != null)
            Looper?.Solo(_layer);
    }

    /// <summary>NEW: an empty layer's grid, to draw a layer on (one left empty goes as the grid closes).</summary>
    public void NewLayer()
    {
        if (Looper?.NewDrawn() is not { } drawn)
            return;
        Close();
        Open(drawn);
    }

    /// <summary>REMOVE: the layer goes, whichever it is, and its grid with it.</summary>
    public void RemoveLayer()
    {
        if (_layer is not { } layer)
            return;
        Close();
        Looper?.Remove(layer);
    }

    public void Undo() => Swap(_undone, _redone, "undo");

    public void Redo() => Swap(_redone, _undone, "redo");

    /// <summary>A click on the grid: the step under it; pressed with no point (a script's press
    /// of the grid by its name), the step at the cursor.</summary>
    public void Click()
    {
        if (Runtime.ClickPoint is Vector2 point)
        {
            if (CellAt(point) is not var (row, column))
                return;
            (_row, _column) = (row, column);
            // The button still down on a note: a drag may move it; it comes off only if the
            // button comes up on the step it went down on.
            if (Input.MouseHeld && _layer!.Notes.Find(n => On(n, row, column)) is Looper.Note note)
            {
                _held = (note, row, column);
                _heldTo = column;
                return;
            }
        }
        Toggle(_row, _column);
    }

    /// <summary>The note held by the mouse, if any: its row and the step it went down on, and the
    /// step the pointer has taken it to.</summary>
    public (int Row, int From, int To)? Dragging => _held is var (_, row, from) ? (row, from, _heldTo) : null;

    /// <summary>Moves <paramref name="note"/> from step <paramref name="from"/> to step
    /// <paramref name="to"/> of its row, keeping how far off its line it lies (a note put past
    /// the layer's end so is set on the step's line). A step past the layer's first or last is
    /// its first or last: a note is never dragged out of the layer.</summary>
    public void Move(Looper.Note note, int from, int to)
    {
        if (_layer is not { } layer || from == to || !layer.Notes.Contains(note))
            return;
        to = Math.Clamp(to, 0, Columns - 1);
        Keep();
        long bar = Beat!.Clock.Current.BarFrames;
        var lines = LinesNow;
        long LineOf(int step) => step / 16 * bar + lines.Frame(step % 16);
        double at = LineOf(to) + (note.Bar + note.Into) * bar - LineOf(from);
        if (at < 0 || at >= layer.Bars * bar)
            at = LineOf(to);
        note.Bar = (int)(at / bar);
        note.Into = at / bar - note.Bar;
        Edited("move", Array.IndexOf(Rows, note.Action), to);
    }

    /// <summary>The notes on <paramref name="column"/> of <paramref name="row"/> taken away.</summary>
    private void RemoveAt(int row, int column)
    {
        if (_layer is not { } layer || !layer.Notes.Exists(n => On(n, row, column)))
            return;
        Keep();
        layer.Notes.RemoveAll(n => On(n, row, column));
        Edited("remove", row, column);
    }

    /// <summary>The drag under way follows the pointer along its row, and ends where the button
    /// comes up: on the step it began on it was a click, and takes the note away.</summary>
    private void Drag()
    {
        if (_held is not var (note, row, from))
            return;
        _heldTo = ColumnAt((Input.MouseReleased ?? Runtime.MousePosition).X);
        if (Input.MouseHeld)
            return;
        _held = null;
        if (_heldTo == from)
            Toggle(row, from);
        else
            Move(note, from, _heldTo);
    }

    public override void Update()
    {
        var input = Input;
        bool free = Runtime.OpenModal() == null && !Runtime.InputCaptured && input.TextOwner == null;
        if (!free)
            return;
        bool control = input.GetKey(KeyCode.Control);
        if (_layer == null)
        {
            if (input.GetKeyDown(KeyCode.G) && !control && Array.IndexOf(PlayerSettings.Keys(Runtime.Settings), KeyCode.G) < 0 && Looper != null)
            {
                var newest = Looper.Layers.LastOrDefault(l => !l.Recording);
                if (newest != null)
                    Open(newest);
                else if (Looper.Layers.Count > 0)
                    Looper.Tell("The loop layer is still being recorded: G shows its steps once it repeats");
                else
                    NewLayer();
            }
            return;
        }
        // A layer removed (UNDO, CLEAR) while its grid shows takes the grid with it.
        if (Looper == null || !Looper.Layers.Contains(_layer))
        {
            Close();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.G) && !control)
        {
            Close();
            return;
        }
        if (SoloButton?.GetComponent<Button>() is Button solo)
            solo.Color = Looper.Soloed == _layer ? SoloOnColor : SoloOffColor;
        // The wheel over the grid turns the layer's volume, as it does over the layer's chip.
        if (input.Wheel != 0 && Panel.Contains(Runtime.MousePosition))
            Looper.TurnVolume(Looper.Layers.ToList().IndexOf(_layer), input.Wheel);
        Drag();
        if (input.RightClick is Vector2 right && CellAt(right) is var (rightRow, rightColumn))
        {
            (_row, _column) = (rightRow, rightColumn);
            RemoveAt(rightRow, rightColumn);
        }
        if (control && input.GetKeyDown(KeyCode.Z))
        {
            if (input.GetKey(KeyCode.Shift))
                Redo();
            else
                Undo();
        }
        else if (control && input.GetKeyDown(KeyCode.Y))
            Redo();
        if (input.GetKeyDown(KeyCode.LeftArrow))
            _column = (_column + Columns - 1) % Columns;
        if (input.GetKeyDown(KeyCode.RightArrow))
            _column = (_column + 1) % Columns;
        if (input.GetKeyDown(KeyCode.UpArrow))
            _row = (_row + Rows.Length - 1) % Rows.Length;
        if (input.GetKeyDown(KeyCode.DownArrow))
            _row = (_row + 1) % Rows.Length;
        if (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Enter))
            Toggle(_row, _column);
        if (input.GetKeyDown(KeyCode.Delete))
            Delete();
        if (input.GetKeyDown(KeyCode.S) && !control)
            SnapAll();
    }

    /// <summary>The grid's panel on the canvas.</summary>
    public Rect Panel => GameObject.WorldRect(Size);

    /// <summary>Where the steps lie: right of the icons, under the title.</summary>
    private Rect Steps
    {
        get
        {
            var panel = Panel;
            return new Rect(panel.X + 64, panel.Y + 64, panel.Width - 84, panel.Height - 84);
        }
    }

    private float RowHeight => Steps.Height / Rows.Length;
    private float ColumnWidth => Steps.Width / Columns;

    /// <summary>The row and step under <paramref name="point"/>, or null off the steps.</summary>
    public (int Row, int Column)? CellAt(Vector2 point)
    {
        var steps = Steps;
        if (_layer == null || !steps.Contains(point))
            return null;
        int row = (int)((point.Y - steps.Y) / RowHeight);
        return (Math.Clamp(row, 0, Rows.Length - 1), ColumnAt(point.X));
    }

    /// <summary>The step under <paramref name="x"/> on the canvas; left or right of the steps,
    /// the first or the last.</summary>
    private int ColumnAt(float x) => Math.Clamp((int)MathF.Floor((x - Steps.X) / ColumnWidth), 0, Columns - 1);

    /// <summary>The centre of a step on the canvas, where a click turns it.</summary>
    public Vector2 CentreOf(int row, int column)
    {
        var steps = Steps;
        return new Vector2(steps.X + (column + 0.5f) * ColumnWidth, steps.Y + (row + 0.5f) * RowHeight);
    }

    public void Draw(IRenderer renderer)
    {
        if (_layer is not { } layer)
            return;
        var panel = Panel;
        renderer.DrawRect(panel, Background, 0.08f);
        renderer.DrawRectOutline(panel, 3, new Color(255, 255, 255, 200), 0.08f);
        string solo = Looper?.Soloed == layer ? ", solo" : Looper?.Soloed != null ? ", unheard: a solo plays"
            : layer.Drawn && layer.Notes.Count == 0 ? ", new: click a step" : "";
        renderer.DrawText($"Layer {layer.Id}: {layer.Bars} bar{(layer.Bars == 1 ? "" : "s")}, vol {(int)Math.Round(layer.Volume * 100)}%{solo}", new Vector2(panel.X + 20, panel.Y + 20), 22, Color.White, TextAlign.Left);
        renderer.DrawText("Click or Space: a note on, off.  Drag: move it.  Right click, Delete: off.  S: snap all.  Wheel: volume.  Ctrl+Z, Ctrl+Shift+Z.  G: close",
            new Vector2(panel.X + 20, panel.Y + 46), 17, new Color(255, 233, 168), TextAlign.Left);
        var steps = Steps;
        float w = ColumnWidth, h = RowHeight;
        var playing = Looper?.PlayingAt(layer, Runtime.AudioNow);
        int lit = playing is var (bar, into) ? Math.Clamp((int)((bar + into) * 16), 0, Columns - 1) : -1;
        for (int row = 0; row < Rows.Length; row++)
        {
            float y = steps.Y + row * h;
            if (Icons != null && row < Icons.Count && Icons[row] is Sprite icon)
                renderer.DrawSprite(icon, Rect.FromCentre(new Vector2(panel.X + 36, y + h / 2), new Vector2(h - 10, h - 10)), 0, Color.White);
            for (int column = 0; column < Columns; column++)
            {
                var cell = new Rect(steps.X + column * w + 1, y + 1, w - 2, h - 2);
                renderer.DrawRect(cell, column % 4 == 0 ? BeatStepColor : StepColor, 0.2f);
            }
        }
        if (lit >= 0)
            renderer.DrawRect(new Rect(steps.X + lit * w, steps.Y, w, steps.Height), PlayingColor);
        // The bar lines over the steps, brighter than the beats'.
        for (int b = 1; b < layer.Bars; b++)
            renderer.DrawRect(new Rect(steps.X + b * 16 * w - 1.5f, steps.Y - 4, 3, steps.Height + 8), new Color(255, 255, 255, 220));
        foreach (var note in layer.Notes)
        {
            int row = Array.IndexOf(Rows, note.Action);
            if (row < 0)
                continue;
            float x = steps.X + (float)((note.Bar + note.Into) * 16) * w;
            var place = new Rect(x + 2, steps.Y + row * h + 6, Math.Max(6, w - 4), h - 12);
            if (_held is var (held, _, from) && ReferenceEquals(held, note))
            {
                // Dragged: a shadow where it was, the note where the pointer takes it.
                renderer.DrawRectOutline(place, 2, layer.Color, 0.5f);
                place = place with { X = place.X + (_heldTo - from) * w };
                renderer.DrawRect(place, layer.Color, 0.5f);
                renderer.DrawRectOutline(place, 2, Color.White, 0.5f);
                continue;
            }
            renderer.DrawRect(place, layer.Color, 0.5f);
        }
        renderer.DrawRectOutline(new Rect(steps.X + _column * w, steps.Y + _row * h, w, h), 2, new Color(255, 255, 255), 0.2f);
    }

    /// <summary>True for a note of <paramref name="row"/>'s action that counts as step <paramref name="column"/>.</summary>
    private bool On(Looper.Note note, int row, int column) => note.Action == Rows[row] && StepOf(note) == column;

    /// <summary>The step a note counts as: the nearest line's.</summary>
    private int StepOf(Looper.Note note)
    {
        var lines = LinesNow;
        long bar = Beat!.Clock.Current.BarFrames;
        double at = note.Into * bar;
        int step = 0;
        for (int k = 1; k <= 16; k++)
            if (Math.Abs(lines.Frame(k) - at) < Math.Abs(lines.Frame(step) - at))
                step = k;
        return (note.Bar * 16 + step) % Columns;
    }

    /// <summary>How far into its bar sixteenth <paramref name="k"/> lies, in the feel playing.</summary>
    private double LineInto(int k) => (double)LinesNow.Frame(k) / Beat!.Clock.Current.BarFrames;

    private SixteenthLines LinesNow
    {
        get
        {
            var grid = Beat!.Clock.Current;
            return new SixteenthLines(grid.Sixteenth, grid.Swing, grid.SwingEighths);
        }
    }

    /// <summary>The layer's notes as they are, for an undo.</summary>
    private void Keep()
    {
        _undone.Add(Copy(_layer!.Notes));
        if (_undone.Count > MostUndone)
            _undone.RemoveAt(0);
        _redone.Clear();
    }

    private void Swap(List<List<Looper.Note>> from, List<List<Looper.Note>> to, string what)
    {
        if (_layer is not { } layer || from.Count == 0)
            return;
        to.Add(Copy(layer.Notes));
        layer.Notes.Clear();
        layer.Notes.AddRange(from[^1]);
        from.RemoveAt(from.Count - 1);
        Edited(what, -1, -1);
    }

    private static List<Looper.Note> Copy(List<Looper.Note> notes) =>
        [.. notes.Select(n => new Looper.Note(n.Bar, n.Into, n.Action, n.Pose, n.Clip, n.Gain))];

    private void Edited(string what, int row, int column)
    {
        Looper?.Edited(_layer!);
        Runtime.Trace.Emit("grid.edit", ("what", what), ("row", row), ("step", column), ("notes", _layer!.Notes.Count));
    }

    /// <summary>The click area and the quieted buttons follow the grid's showing.</summary>
    private void Show()
    {
        if (ClickArea != null)
            ClickArea.Active = IsOpen;
        foreach (var o in Controls ?? [])
            if (o != null)
                o.Active = IsOpen;
        foreach (var o in Quiet ?? [])
            if (o?.GetComponent<Button>() is Button b)
                b.Interactable = !IsOpen;
    }
}
