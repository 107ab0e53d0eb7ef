using System.Numerics;

namespace Arrowtone.Platform;

/// <summary>Something with an on-screen rectangle centred on its object: what a script click
/// aims at, and, where <see cref="TakesClicks"/> holds, what the hit test sees.</summary>
public interface IHasRect
{
    Vector2 Size { get; }
    bool TakesClicks { get; }
}
