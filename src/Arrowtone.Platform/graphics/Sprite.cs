namespace Arrowtone.Platform.Graphics;

/// <summary>A picture from content, named by its path below the content folder. The host loads
/// the pixels the first time it draws one; the runtime only passes the handle around.</summary>
public sealed record Sprite(string Path)
{
    public override string ToString() => Path;
}
