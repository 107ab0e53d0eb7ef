using System.Text;
using System.Text.Json;

namespace Arrowtone.Platform.Diagnostics;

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
