using System.Numerics;

namespace Arrowtone.Platform;

/// <summary>Something with an on-screen rectangle centred on its object: what a script click
/// aims at, and, where <see cref="TakesClicks"/> holds, what the hit test sees.</summary>
public interface IHasRect
{
    Vector2 Size { get; }
    bool TakesClicks { get; }
}

/// <summary>Draws a Sprite of the stage (the background, the character).</summary>
public sealed class SpriteRenderer : Component, IDrawable, IHasRect
{
    public Sprite? Sprite;
    public Vector2 Size = new(100, 100);
    public Color Tint = Color.White;

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => false;

    public void Draw(IRenderer renderer)
    {
        if (Sprite != null)
            renderer.DrawSprite(Sprite, GameObject.WorldRect(Size), GameObject.Rotation, Tint.WithAlpha(GameObject.WorldAlpha));
    }
}

/// <summary>A UI surface that shows a Texture (a skin card's picture).</summary>
public sealed class RawImage : Component, IDrawable, IHasRect
{
    public Sprite? Texture;
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => false;

    public void Draw(IRenderer renderer)
    {
        if (Texture != null)
            renderer.DrawSprite(Texture, GameObject.WorldRect(Size), GameObject.Rotation, Color.WithAlpha(GameObject.WorldAlpha));
    }
}

/// <summary>A filled rectangle: panel backgrounds, frames. With BlocksInput it swallows clicks
/// that would otherwise reach what lies under it.</summary>
public sealed class Box : Component, IDrawable, IHasRect
{
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;
    public Color Outline = Color.Clear;
    public float OutlineWidth = 0;
    public float Roundness = 0;
    public bool BlocksInput = false;

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => BlocksInput;

    public void Draw(IRenderer renderer)
    {
        var rect = GameObject.WorldRect(Size);
        float alpha = GameObject.WorldAlpha;
        if (Color.A > 0)
            renderer.DrawRect(rect, Color.WithAlpha(alpha), Roundness);
        if (Outline.A > 0 && OutlineWidth > 0)
            renderer.DrawRectOutline(rect, OutlineWidth, Outline.WithAlpha(alpha), Roundness);
    }
}

/// <summary>One line of Value, centred on its object unless aligned otherwise.</summary>
public sealed class Text : Component, IDrawable
{
    public string Value = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    public void Draw(IRenderer renderer)
    {
        if (Value.Length > 0)
            renderer.DrawText(Value, GameObject.WorldPosition, FontSize * GameObject.WorldScale.Y, Color.WithAlpha(GameObject.WorldAlpha), Align);
    }
}

/// <summary>One call a button makes when pressed: a public method without arguments of a
/// component, checked when the content loads.</summary>
public sealed record ButtonBinding(Component Component, string Method, Action Invoke);

/// <summary>
/// A clickable button. A press (a click that the hit test gives it, or one of its shortcut keys)
/// calls its bindings in order. Drawn as its Sprite, or as a rounded box with its Label.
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
        else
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

/// <summary>Plays its Clip the moment its object enters the scene as a copy of a template, as a
/// voice of its own; the voice stops if the object is removed first.</summary>
public sealed class SoundPlayer : Component
{
    public SoundClip? Clip;
    public float Volume = 1;

    private int _voice;

    protected internal override void OnCreated()
    {
        if (Clip == null)
            return;
        _voice = Runtime.Audio.Play(Clip, Volume);
        Runtime.Trace.Emit("sound", ("clip", Clip.Path), ("object", GameObject.Name));
    }

    public override void OnDestroy()
    {
        if (_voice != 0)
            Runtime.Audio.Stop(_voice);
        _voice = 0;
    }
}
