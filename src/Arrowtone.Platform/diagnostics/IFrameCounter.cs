namespace Arrowtone.Platform.Diagnostics;

/// <summary>The frame a trace stamps its events with: the runtime's frame number.</summary>
public interface IFrameCounter
{
    long Frame { get; }
}
