namespace Arrowtone.Platform.Graphics;

/// <summary>A component that draws itself, called in scene order, parents before children.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}
