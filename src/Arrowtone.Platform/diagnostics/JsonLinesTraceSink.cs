namespace Arrowtone.Platform.Diagnostics;

/// <summary>Writes each event as a JSON line and flushes, so a crash loses nothing.</summary>
public sealed class JsonLinesTraceSink(TextWriter writer) : ITraceSink
{
    public void Write(TraceEvent e)
    {
        writer.WriteLine(e.ToJson());
        writer.Flush();
    }
}
