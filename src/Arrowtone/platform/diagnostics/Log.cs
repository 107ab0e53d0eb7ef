namespace Arrowtone.Platform;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>Writes log lines as "[level] text" to a text writer (stderr or the --log file).</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        writer.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
        writer.Flush();
    }
}

public sealed class RecordingLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];
    public void Write(LogLevel level, string text) => Lines.Add((level, text));
}

/// <summary>The diagnostic log. Ordinary lines also go to the trace as "log" events.</summary>
public sealed class Log(Trace trace)
{
    private readonly List<ILogSink> _sinks = [];

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text)
    {
        Write(LogLevel.Info, text);
        trace.Emit("log", ("text", text));
    }

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text)
    {
        foreach (var sink in _sinks)
            sink.Write(level, text);
    }
}
