using Arrowtone.Platform;

namespace Arrowtone.Menus;

/// <summary>The Quit buttons: the game ends after this frame, saving what is set, as when the
/// window is closed.</summary>
public sealed class Quitter : Component
{
    public void Quit() => Runtime.RequestQuit();
}
