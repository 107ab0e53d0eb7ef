namespace Arrowtone.Platform;

/// <summary>The host's window as the game may change it: full screen or not. A host without a
/// window (tests, --headless) keeps the answer in memory.</summary>
public interface IWindow
{
    bool FullScreen { get; set; }
}

/// <summary>No window: full screen is only remembered.</summary>
public sealed class NoWindow : IWindow
{
    public bool FullScreen { get; set; }
}
