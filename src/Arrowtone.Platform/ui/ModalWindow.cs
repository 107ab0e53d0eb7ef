using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.UI;

/// <summary>
/// The UI kit's modal window: a box with an icon, a title and a description over a dimmed
/// screen, and its controls as child objects. While it is open it takes every click outside it.
/// <see cref="Open"/> does nothing while the window is open; otherwise it shows the window, at
/// once or as a short cross-fade (<see cref="CrossFade"/>), and marks it open.
/// <see cref="Close"/>, which the window's own close control calls, hides it and clears the mark.
/// </summary>
public sealed class ModalWindow : Component, IModalSurface, IDrawable, IHasRect
{
    public Vector2 Size = new(640, 400);
    public string Title = "";
    public string Description = "";
    public Sprite? Icon;
    public bool CrossFade = true;
    public float FadeSeconds = 0.2f;
    public Color Color = new(40, 36, 70);

    public bool IsOpen { get; private set; }

    /// <summary>How many times the window has opened. A component on the window's own object
    /// runs no <c>Update</c> while it is closed, so it never sees itself closed; it tells a new
    /// opening by this count changing.</summary>
    public int Openings { get; private set; }

    Vector2 IHasRect.Size => Size;
    bool IHasRect.TakesClicks => true;

    public override void Start()
    {
        if (!IsOpen)
            GameObject.Active = false;
    }

    public void Open()
    {
        if (IsOpen)
            return;
        IsOpen = true;
        Openings++;
        GameObject.Active = true;
        GameObject.Alpha = CrossFade && FadeSeconds > 0 ? 0 : 1;
    }

    public void Close()
    {
        IsOpen = false;
        GameObject.Active = false;
    }

    public override void Update()
    {
        if (IsOpen && GameObject.Alpha < 1)
            GameObject.Alpha = Math.Min(1, GameObject.Alpha + Time.DeltaTime / FadeSeconds);
    }

    public void Draw(IRenderer renderer)
    {
        float a = GameObject.WorldAlpha;
        renderer.DrawRect(new Rect(0, 0, GameRuntime.CanvasWidth, GameRuntime.CanvasHeight), new Color(0, 0, 0, 150).WithAlpha(a));
        var rect = GameObject.WorldRect(Size);
        renderer.DrawRect(rect, Color.WithAlpha(a), 0.12f);
        renderer.DrawRectOutline(rect, 4, new Color(255, 255, 255, 220).WithAlpha(a), 0.12f);
        float y = rect.Y + 28;
        if (Icon != null)
        {
            renderer.DrawSprite(Icon, Rect.FromCentre(new Vector2(rect.Centre.X, y + 56), new Vector2(112, 112)), 0, Color.White.WithAlpha(a));
            y += 130;
        }
        renderer.DrawText(Title, new Vector2(rect.Centre.X, y + 20), 40, Color.White.WithAlpha(a), TextAlign.Center);
        renderer.DrawText(Description, new Vector2(rect.Centre.X, y + 70), 26, new Color(220, 220, 240).WithAlpha(a), TextAlign.Center);
    }
}
