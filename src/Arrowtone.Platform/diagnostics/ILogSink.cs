/*
 * Takes each line Log writes, sink by sink in the order added.
 */
namespace Arrowtone.Platform.Diagnostics;

public interface ILogSink
{
    void Write(LogLevel level, string text);
}
