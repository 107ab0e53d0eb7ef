using System.Text;
using System.Text.Json;

namespace Arrowtone.Platform;

/// <summary>One runtime event: a trigger set, an object cloned or removed, a sound started, a
/// store access, an advertising call or callback, a log line, a fault.</summary>
public sealed record TraceEvent(long Frame, string Event, IReadOnlyList<KeyValuePair<string, object?>> Fields)
{
    public object? this[string field] => Fields.FirstOrDefault(f => f.Key == field).Value;

    /// <summary>The event as one JSON object on one line: {"frame": 12, "event": "trigger", ...}.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Frame);
            w.WriteString("event", Event);
            foreach (var (key, value) in Fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d: w.WriteNumber(key, d); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteString(key, value.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

public interface ITraceSink
{
    void Write(TraceEvent e);
}

/// <summary>Writes each event as a JSON line and flushes, so a crash loses nothing.</summary>
public sealed class JsonLinesTraceSink(TextWriter writer) : ITraceSink
{
    public void Write(TraceEvent e)
    {
        writer.WriteLine(e.ToJson());
        writer.Flush();
    }
}

/// <summary>Keeps every event in memory, for tests.</summary>
public sealed class RecordingTraceSink : ITraceSink
{
    public List<TraceEvent> Events { get; } = [];
    public void Write(TraceEvent e) => Events.Add(e);
    public IEnumerable<TraceEvent> Of(string name) => Events.Where(e => e.Event == name);
}

/// <summary>The runtime's event stream. Every event carries the frame it happened in.</summary>
public sealed class Trace(Time time)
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
