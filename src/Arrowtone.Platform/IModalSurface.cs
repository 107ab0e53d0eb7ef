namespace Arrowtone.Platform;

/// <summary>A component that, while <see cref="IsOpen"/> holds and its object is active, takes
/// every click outside its object's hierarchy. The scene collects them as it is built; the
/// topmost open one is <see cref="GameRuntime.OpenModal"/>.</summary>
public interface IModalSurface
{
    GameObject GameObject { get; }
    bool IsOpen { get; }
}
