using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using Arrowtone.Skins;

namespace Arrowtone.Menus;

/// <summary>
/// The keyboard in a list (the songs, the skins): while the list rests on the screen with
/// nothing over it, the arrow keys (or a gamepad's D-pad) move a visible focus over its entries,
/// Enter (or the south button) presses the focused one. Each time the list comes in, the focus
/// starts on what is chosen now: the current song, the selected skin. The list also marks that
/// choice with <see cref="Mark"/>.
/// </summary>
public sealed class ListFocus : Component, IDrawable
{
    public List<GameObject?>? Items;
    public int Columns = 1;
    /// <summary>For the song list: where the current song is read.</summary>
    public Syt? Songs;
    /// <summary>True for the skin list: the chosen entry is the selected skin.</summary>
    public bool Skins;
    /// <summary>Moved onto the chosen entry.</summary>
    public GameObject? Mark;
    public Color FocusColor = new(127, 227, 255);

    private int _focus = -1;
    private bool _wasShown;

    private int Chosen => Songs != null ? Songs.CurrentSong : Skins ? Prefs.GetInt(PrefKeys.SelectedSkin, BackGroundManager.DefaultSkin) : 0;

    /// <summary>Resting on the canvas, not sliding, and not under a window or an ad.</summary>
    private bool Shown => Math.Abs(GameObject.WorldPosition.X - GameRuntime.CanvasWidth / 2f) < 0.5f
        && Runtime.OpenModal() == null && !Runtime.InputCaptured;

    public override void Update()
    {
        if (Items == null || Items.Count == 0)
            return;
        int chosen = Math.Clamp(Chosen, 0, Items.Count - 1);
        if (Mark != null && Items[chosen] is { } chosenItem)
            Mark.Position = chosenItem.Position;
        bool shown = Shown;
        if (shown && !_wasShown)
            _focus = chosen;
        _wasShown = shown;
        if (!shown)
            return;
        int rows = (Items.Count + Columns - 1) / Columns;
        int row = _focus / Columns, col = _focus % Columns;
        if (Pressed(KeyCode.LeftArrow, KeyCode.PadLeft))
            col--;
        if (Pressed(KeyCode.RightArrow, KeyCode.PadRight))
            col++;
        if (Pressed(KeyCode.UpArrow, KeyCode.PadUp))
            row--;
        if (Pressed(KeyCode.DownArrow, KeyCode.PadDown))
            row++;
        row = Math.Clamp(row, 0, rows - 1);
        int inRow = Math.Min(Columns, Items.Count - row * Columns);
        col = Math.Clamp(col, 0, inRow - 1);
        _focus = row * Columns + col;
        if (Pressed(KeyCode.Enter, KeyCode.PadSouth) && Items[_focus]?.GetComponent<Button>() is Button b && b.Interactable)
            Runtime.Press(b);
    }

    private bool Pressed(KeyCode key, KeyCode pad) => Input.GetKeyDown(key) || Input.GetKeyDown(pad);

    public void Draw(IRenderer renderer)
    {
        if (!_wasShown || Items == null || _focus < 0 || _focus >= Items.Count || Items[_focus] is not { } item)
            return;
        if (item.GetComponent<Button>() is not Button b)
            return;
        var rect = item.WorldRect(b.Size);
        renderer.DrawRectOutline(new Rect(rect.X - 6, rect.Y - 6, rect.Width + 12, rect.Height + 12), 5, FocusColor.WithAlpha(GameObject.WorldAlpha), 0.3f);
    }
}
