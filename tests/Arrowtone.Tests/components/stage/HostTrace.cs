using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Tests.Components;

/// <summary>Reading a headless game's trace from a point on: take a mark, act, then look at what
/// happened since.</summary>
internal static class HostTrace
{
    public static int Mark(this HeadlessHost host) => host.Trace.Events.Count;

    public static List<TraceEvent> Since(this HeadlessHost host, int mark, params string[] events) =>
        host.Trace.Events.Skip(mark).Where(e => events.Length == 0 || events.Contains(e.Event)).ToList();

    /// <summary>The store writes since the mark, as "key=value".</summary>
    public static List<string> SetsSince(this HeadlessHost host, int mark) =>
        host.Since(mark, "store.set").Select(e => $"{e["key"]}={e["value"]}").ToList();

    public static int FlushesSince(this HeadlessHost host, int mark) => host.Since(mark, "store.flush").Count;

    public static List<TraceEvent> FaultsSince(this HeadlessHost host, int mark) => host.Since(mark, "fault");

    /// <summary>A store holding the given values before the game starts.</summary>
    public static PreferenceStore Store(params (string Key, int Value)[] values)
    {
        var store = new PreferenceStore();
        foreach (var (key, value) in values)
            store.SetInt(key, value);
        return store;
    }
}
