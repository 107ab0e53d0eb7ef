using System.Collections.Concurrent;

namespace Arrowtone.Platform;

/// <summary>
/// How a thread other than the main one reports: it posts what is to happen, and the main thread
/// runs it at a fixed point of its next frame (<see cref="Drain()"/>), so whatever a report touches
/// (a log, a component's fields, the screen) is only ever touched by the main thread. The
/// preference store's saves, a take's saves and an export all report this way.
/// <para>A report may name the component it reports to and what it reports on; the runtime runs
/// each report inside its fault guard under those names, so one that throws is a fault of that
/// component like any hook's, and the frame and the reports after it go on.</para>
/// </summary>
public sealed class MainThreadQueue
{
    /// <summary>One report: whom it is for (null: whoever the delegate's own target is), what it
    /// reports on, and what it does.</summary>
    public readonly record struct Report(Component? From, string Operation, Action Run);

    private readonly ConcurrentQueue<Report> _posted = new();

    /// <summary>From any thread: runs <paramref name="report"/> on the main thread at its next drain.</summary>
    public void Post(Action report) => _posted.Enqueue(new Report(report.Target as Component, "Report", report));

    /// <summary>From any thread: runs <paramref name="report"/> on the main thread at its next
    /// drain, as <paramref name="operation"/> of <paramref name="from"/> (so a fault in it is named so).</summary>
    public void Post(Component from, string operation, Action report) => _posted.Enqueue(new Report(from, operation, report));

    /// <summary>On the main thread: runs every report posted so far, in the order they came.</summary>
    public void Drain() => Drain(report => report.Run());

    /// <summary>On the main thread: hands every report posted so far to <paramref name="run"/>, in
    /// the order they came. A report that throws out of <paramref name="run"/> leaves the ones
    /// after it queued for the next drain.</summary>
    public void Drain(Action<Report> run)
    {
        while (_posted.TryDequeue(out var report))
            run(report);
    }
}
