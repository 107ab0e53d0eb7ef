using System.Collections.Concurrent;

namespace Arrowtone.Platform;

/// <summary>
/// How a thread other than the main one reports: it posts what is to happen, and the main thread
/// runs it at a fixed point of its next frame (<see cref="Drain"/>), so whatever a report touches
/// (a log, a component's fields, the screen) is only ever touched by the main thread. The
/// preference store's saves, a take's saves and an export all report this way.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _posted = new();

    /// <summary>From any thread: runs <paramref name="report"/> on the main thread at its next drain.</summary>
    public void Post(Action report) => _posted.Enqueue(report);

    /// <summary>On the main thread: runs every report posted so far, in the order they came.</summary>
    public void Drain()
    {
        while (_posted.TryDequeue(out var report))
            report();
    }
}
