namespace Arrowtone.Platform.Graphics;

/// <summary>An axis-aligned rectangle on the 1280x720 canvas, origin top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromCentre(System.Numerics.Vector2 centre, System.Numerics.Vector2 size) =>
        new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    public System.Numerics.Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    /// <summary>The smallest rectangle holding this one and <paramref name="o"/>.</summary>
    public Rect Union(Rect o)
    {
        float x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new(x, y, Math.Max(X + Width, o.X + o.Width) - x, Math.Max(Y + Height, o.Y + o.Height) - y);
    }

    public bool Contains(System.Numerics.Vector2 p) =>
        p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(Rect o) =>
        X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}
