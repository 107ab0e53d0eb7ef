/*
 * Receives events from Trace, which hands every sink the same TraceEvent instance.
 */
namespace Arrowtone.Platform.Diagnostics;

public interface ITraceSink
{
    void Write(TraceEvent e);
}
