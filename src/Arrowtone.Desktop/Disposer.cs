namespace Arrowtone.Desktop;

/// <summary>Runs an action when disposed: what a run must do at its end, in a using or a list of disposables.</summary>
internal sealed class Disposer(Action action) : IDisposable
{
    public void Dispose() => action();
}
