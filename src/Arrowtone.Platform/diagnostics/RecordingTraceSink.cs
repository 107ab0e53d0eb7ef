namespace Arrowtone.Platform.Diagnostics;

/// <summary>Keeps every event in memory, for tests.</summary>
public sealed class RecordingTraceSink : ITraceSink
{
    public List<TraceEvent> Events { get; } = [];
    public void Write(TraceEvent e) => Events.Add(e);
    public IEnumerable<TraceEvent> Of(string name) => Events.Where(e => e.Event == name);
}
