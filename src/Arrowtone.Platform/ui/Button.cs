using System.Numerics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;

namespace Arrowtone.Platform.UI;

/// <summary>
/// A clickable button. A press (a click that the hit test gives it, or one of its shortcut keys)
/// calls its bindings in order. Drawn as its Sprite, or as a rounded box with its Label; a button
/// of no colour and no sprite is a place to click that draws nothing but its label (a grid a
/// component draws itself, say, which reads where the click fell: <see cref="GameRuntime.ClickPoint"/>).
/// </summary>
public sealed class Button : Component, IDrawable, IHasRect
{
    private const double PressFlashSeconds = 0.12;

    public Vector2 Size = new(200, 64);
    public string Label = "";
    public float LabelSize = 30;
    public Color Color = new(60, 60, 90);
    public Color LabelColor = Color.White;
    public Sprite? Sprite;
    public bool Interactable = true;
    public List<KeyCode> Shortcuts = [];
    public List<ButtonBinding> OnClick = [];

    private double _pressedAt = double.NegativeInfinity;

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => true;

    /// <summary>Makes every button in <paramref name="root"/>'s hierarchy take presses, or none:
    /// a panel that waits for typed text or a key keeps its controls from taking it.</summary>
    public static void SetInteractable(GameObject root, bool interactable)
    {
        foreach (var o in root.SelfAndDescendants())
            if (o.GetComponent<Button>() is Button b)
                b.Interactable = interactable;
    }

    public void AddBinding(Component component, string method, Action invoke) =>
        OnClick.Add(new ButtonBinding(component, method, invoke));

    internal void Pressed()
    {
        if (GameObject.Runtime != null)
            _pressedAt = GameObject.Runtime.Time.Now;
    }

    protected override void AfterClone()
    {
        Shortcuts = [.. Shortcuts];
        OnClick = [.. OnClick];
    }

    public void Draw(IRenderer renderer)
    {
        var runtime = GameObject.Runtime;
        bool flash = runtime != null && runtime.Time.Now - _pressedAt < PressFlashSeconds;
        var rect = GameObject.WorldRect(Size);
        bool hover = runtime != null && rect.Contains(runtime.MousePosition);
        if (flash)
            rect = Rect.FromCentre(rect.Centre, new Vector2(rect.Width, rect.Height) * 0.92f);
        float alpha = GameObject.WorldAlpha * (Interactable ? 1 : 0.45f);
        if (Sprite != null)
        {
            var Tint = flash ? new Color(255, 240, 200) : hover ? new Color(255, 255, 255) : new Color(235, 235, 235);
            renderer.DrawSprite(Sprite, rect, GameObject.Rotation, Tint.WithAlpha(alpha));
        }
        else if (Color.A > 0)
        {
            var fill = flash ? Lighten(Color, 0.35f) : hover ? Lighten(Color, 0.15f) : Color;
            renderer.DrawRect(rect, fill.WithAlpha(alpha), 0.45f);
            renderer.DrawRectOutline(rect, 3, new Color(255, 255, 255, 200).WithAlpha(alpha), 0.45f);
        }
        if (Label.Length > 0)
            renderer.DrawText(Label, rect.Centre, LabelSize * GameObject.WorldScale.Y, LabelColor.WithAlpha(alpha), TextAlign.Center);
    }

    private static Color Lighten(Color c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);
}
