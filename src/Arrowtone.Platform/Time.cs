using Arrowtone.Platform.Diagnostics;

namespace Arrowtone.Platform;

/// <summary>Game time, advanced by the host once per frame: a fixed step in tests and scripted
/// runs, the real clock in the window.</summary>
public sealed class Time : IFrameCounter
{
    public long Frame { get; internal set; }
    public double Now { get; internal set; }
    public float DeltaTime { get; internal set; }
}
