namespace Arrowtone.Platform;

/// <summary>A service that takes part in the frame: the runtime calls <see cref="Process"/> in
/// the frame's callback phase, and routes all input to the overlay while
/// <see cref="CapturesInput"/> holds.</summary>
public interface IFrameService
{
    void Attach(GameRuntime runtime);
    void Process();
    /// <summary>Called once when the game closes, before the scene's destroy hooks run and the
    /// store saves for the last time.</summary>
    void Shutdown();
    bool CapturesInput { get; }
}
