namespace Arrowtone.Platform.Diagnostics;

/// <summary>The runtime's event stream. Every event carries the frame it happened in.</summary>
public sealed class Trace(IFrameCounter time)
{
    private readonly List<ITraceSink> _sinks = [];

    public void AddSink(ITraceSink sink) => _sinks.Add(sink);

    public void Emit(string name, params (string Key, object? Value)[] fields)
    {
        if (_sinks.Count == 0)
            return;
        var e = new TraceEvent(time.Frame, name,
            fields.Select(f => new KeyValuePair<string, object?>(f.Key, f.Value)).ToArray());
        foreach (var sink in _sinks)
            sink.Write(e);
    }
}
