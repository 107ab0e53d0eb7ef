namespace Arrowtone.Platform.Diagnostics;

/// <summary>Writes log lines as "[level] text" to a text writer (stderr or the --log file).</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        writer.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
        writer.Flush();
    }
}
