namespace Arrowtone.Platform;

/// <summary>A component that advances once a frame, after the delayed removals that are due and
/// before the store saves, while its object is active (started or not): an animator applies its
/// clips there, so what every Update asked for shows in the frame's drawing.</summary>
public interface IAdvancing
{
    void Advance(float deltaTime);
}
