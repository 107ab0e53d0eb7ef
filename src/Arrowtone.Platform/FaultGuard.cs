using Arrowtone.Platform.Diagnostics;

namespace Arrowtone.Platform;

/// <summary>
/// Runs calls into components. An exception stops the call where it stands and is logged once
/// with object, component, operation and the exception; the caller goes on. A fault that repeats
/// every frame (the same place, the same message) is written the first time and then counted,
/// with one summary line when it stops repeating or the scene ends.
/// </summary>
internal sealed class FaultGuard(Log log, Trace trace, Time time)
{
    private sealed class Repeat
    {
        public int Count;
        public long LastFrame;
    }

    private readonly Dictionary<string, Repeat> _repeats = [];

    public int Count { get; private set; }

    public void Run(string objectName, string component, string operation, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Report(objectName, component, operation, e);
        }
    }

    /// <summary>Records a fault that a caller caught itself (the per-frame calls, which would
    /// otherwise cost a delegate each).</summary>
    public void Report(string objectName, string component, string operation, Exception e)
    {
        Count++;
        string where = $"{objectName}/{component}.{operation}";
        string key = $"{where}|{e.GetType().FullName}|{e.Message}";
        trace.Emit("fault", ("object", objectName), ("component", component), ("operation", operation), ("message", e.Message));
        if (_repeats.TryGetValue(key, out var repeat))
        {
            repeat.Count++;
            repeat.LastFrame = time.Frame;
            return;
        }
        _repeats[key] = new Repeat { Count = 1, LastFrame = time.Frame };
        log.Error($"fault in {where} at frame {time.Frame}: {e}");
    }

    /// <summary>Closes the runs of faults that did not happen again in this frame.</summary>
    public void EndFrame()
    {
        if (_repeats.Count == 0)
            return;
        foreach (var (key, repeat) in _repeats.ToArray())
        {
            if (repeat.LastFrame >= time.Frame)
                continue;
            Summarise(key, repeat);
            _repeats.Remove(key);
        }
    }

    public void EndScene()
    {
        foreach (var (key, repeat) in _repeats)
            Summarise(key, repeat);
        _repeats.Clear();
    }

    private void Summarise(string key, Repeat repeat)
    {
        if (repeat.Count > 1)
            log.Error($"fault in {key[..key.IndexOf('|')]} happened {repeat.Count} times in all, last at frame {repeat.LastFrame}");
    }
}
