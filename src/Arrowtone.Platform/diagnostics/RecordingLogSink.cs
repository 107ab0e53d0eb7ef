/*
 * Keeps log lines in memory in the order written, without trimming them.
 */
namespace Arrowtone.Platform.Diagnostics;

public sealed class RecordingLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];
    public void Write(LogLevel level, string text) => Lines.Add((level, text));
}
