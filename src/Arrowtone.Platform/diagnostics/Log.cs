namespace Arrowtone.Platform.Diagnostics;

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
