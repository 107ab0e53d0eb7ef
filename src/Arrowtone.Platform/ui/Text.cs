using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.UI;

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
