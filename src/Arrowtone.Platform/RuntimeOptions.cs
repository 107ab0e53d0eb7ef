using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform;

/// <summary>What a host hands the runtime: the content, the game's store and the player's
/// settings (a store of their own, which the game's reset never touches), the advertising
/// service, audio, the window, random seed and diagnostics.</summary>
public sealed class RuntimeOptions
{
    public required ContentLibrary Content { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public PreferenceStore? Settings { get; init; }
    public IWindow? Window { get; init; }
    public string? TakesFolder { get; init; }
    /// <summary>Real time for work that keeps pace with the world (see <see cref="GameRuntime.WallClock"/>); null: the system's.</summary>
    public TimeProvider? WallClock { get; init; }
    public IAdService? Ads { get; init; }
    public IAudioOut? Audio { get; init; }
    public int Seed { get; init; }
    public IEnumerable<ILogSink> LogSinks { get; init; } = [];
    public IEnumerable<ITraceSink> TraceSinks { get; init; } = [];
}
