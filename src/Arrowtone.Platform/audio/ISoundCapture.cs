namespace Arrowtone.Platform.Audio;

/// <summary>
/// The system's default sound input (a microphone), as the host opens it: mono floats at
/// <see cref="Mixer.SampleRate"/>. One capture at a time; <see cref="Start"/> opens it and
/// <see cref="Stop"/> closes it, and nothing is captured between. Where the host has none
/// (headless), <see cref="NoCapture"/>.
/// </summary>
public interface ISoundCapture
{
    /// <summary>Opens the default input and begins keeping what it hears; null once it runs, else
    /// one line a player reads on why not ("no microphone is connected", "the sound server refused
    /// the microphone: ..."). Called from the game's thread; it may take a few milliseconds.</summary>
    string? Start();

    /// <summary>Moves what was heard since the last call into <paramref name="into"/> (oldest
    /// first) and returns how many samples it moved; what does not fit waits for the next call.
    /// Never blocks.</summary>
    int Read(Span<float> into);

    /// <summary>The loudest sample of the last 50 ms heard (0 to 1), for a level meter; 0 when stopped.</summary>
    float Level { get; }

    /// <summary>Null while it runs; the one line of why it stopped once the input went away (the
    /// device was unplugged, the server ended).</summary>
    string? Problem { get; }

    /// <summary>Closes the input. Safe to call when it was never started.</summary>
    void Stop();
}

/// <summary>No input at all: what a host with no sound system gives.</summary>
public sealed class NoCapture : ISoundCapture
{
    public const string Line = "this game has no sound input here";

    public string? Start() => Line;

    public int Read(Span<float> into) => 0;

    public float Level => 0;

    public string? Problem => Line;

    public void Stop()
    {
    }
}
