namespace Arrowtone.Platform;

/// <summary>A component that asks the player before the game ends: asked by
/// <see cref="GameRuntime.RequestQuit"/> (a Quit button, the window's close button), it returns
/// true to hold the quit, shows its question, and later ends the game itself with a forced
/// <see cref="GameRuntime.RequestQuit"/>, or lets the player play on. An end the player did not
/// ask for in the game (a signal, the end of a script) is never held.</summary>
public interface IQuitGuard
{
    bool HoldsQuit();
}
