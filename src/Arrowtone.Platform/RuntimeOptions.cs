using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform;

/// <summary>What a host hands the runtime: the content, the game's store and the player's
/// settings (a store of their own, which the game's reset never touches), the input router, the
/// transport (and through it the audio), the advertising service, the window, random seed and
/// diagnostics. The runtime builds none of them, so a host or a test chooses each.</summary>
public sealed class RuntimeOptions
{
    public required IGameContent Content { get; init; }
    public required PreferenceStore Prefs { get; init; }
    public required PreferenceStore Settings { get; init; }
    public required IInputRouter Input { get; init; }
    /// <summary>The one way a sound is asked for; its output is the runtime's audio and clock.</summary>
    public required Transport Transport { get; init; }
    public required IAdService Ads { get; init; }
    /// <summary>The window as the game may change it; null: there is none (headless).</summary>
    public IWindow? Window { get; init; }
    public string? TakesFolder { get; init; }
    /// <summary>Where the player's own sounds are kept; null: they are not kept.</summary>
    public string? SoundsFolder { get; init; }
    /// <summary>The system's sound input; null: none (<see cref="Audio.NoCapture"/>).</summary>
    public Audio.ISoundCapture? Capture { get; init; }
    /// <summary>What makes a take's video; null: this host makes none.</summary>
    public IVideoMaker? Videos { get; init; }
    /// <summary>Real time for work that keeps pace with the world (see <see cref="GameRuntime.WallClock"/>); null: the system's.</summary>
    public TimeProvider? WallClock { get; init; }
    public int Seed { get; init; }
    public IEnumerable<ILogSink> LogSinks { get; init; } = [];
    public IEnumerable<ITraceSink> TraceSinks { get; init; } = [];
}
