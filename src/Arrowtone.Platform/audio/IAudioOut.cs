namespace Arrowtone.Platform.Audio;

/// <summary>Sound output, implemented by the host. Every call to <see cref="Play"/> starts a
/// voice of its own, so sounds overlap and none cuts another off.</summary>
public interface IAudioOut
{
    /// <summary>Starts the clip now and returns a handle for <see cref="Stop"/>, or 0 when the
    /// clip cannot be played.</summary>
    int Play(SoundClip clip, float volume);
    void Stop(int voice);

    /// <summary>The gain of everything played, from 0 (silent) to 1.</summary>
    void SetMasterVolume(float volume) { }

    /// <summary>The audio clock: sample frames (at 48 kHz) sent to the sound card so far; null
    /// when nothing is sent (no sound card).</summary>
    long? Clock => null;

    /// <summary>The first frame of the audio clock that a sound asked for now is sure to start
    /// at to the sample: past the block the device may be rendering already and the one after
    /// it. Null when nothing is sent.</summary>
    long? Reach => Clock;

    /// <summary>The frame of the audio clock <paramref name="voice"/> started at, once known.</summary>
    long? StartOf(int voice) => null;

    /// <summary>The frame of the audio clock at <paramref name="timestamp"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp), as the device's rendering tells it;
    /// null while no device renders.</summary>
    long? FrameAt(long timestamp) => null;

    /// <summary>How far after its key's moment a press's sound is set: room for the device's next
    /// block and for the frame to reach the press, so every press sounds the same time after its key.</summary>
    long PressLead => 0;

    /// <summary>The voice the thread that saw a press's key go down at frame <paramref name="moment"/>
    /// started for it, when that plays <paramref name="clip"/> at <paramref name="volume"/> (its
    /// start frame in <paramref name="at"/>); else 0, and the press starts its own.</summary>
    int TakeEarly(SoundClip clip, float volume, long moment, out long at)
    {
        at = 0;
        return 0;
    }

    /// <summary>Frames from the clock's line to the ear: what the device holds after a render
    /// (the sound server's buffer); 0 where it is not known.</summary>
    long OutputLatency => 0;

    /// <summary>The first frame a sound asked for now can still start at: past the block the
    /// device may be rendering; null without a clock.</summary>
    long? EarliestStart => Clock;

    /// <summary>Starts the clip at frame <paramref name="frame"/> of the audio clock (at once when
    /// that has passed), to the sample. <paramref name="from"/> skips the clip's first frames;
    /// <paramref name="until"/> is the frame of the clock it fades out at.</summary>
    int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue);

    /// <summary><see cref="PlayAt(SoundClip, float, long, long, long)"/> on the mix's bus
    /// <paramref name="bus"/> (an <see cref="AudioBus"/>); an output without buses plays it as any other.</summary>
    int PlayAt(SoundClip clip, float volume, long frame, long from, long until, int bus) => PlayAt(clip, volume, frame, from, until);

    /// <summary>The gain of bus <paramref name="bus"/>, from 0 (silent) up, from now on.</summary>
    void SetBusGain(int bus, float gain) { }

    /// <summary>Makes <paramref name="clips"/> ready to play on a thread of its own (a stretched
    /// clip takes some milliseconds to make); the task ends when they are. Sound out that decodes
    /// nothing is ready at once.</summary>
    Task MakeReady(IEnumerable<SoundClip> clips) => Task.CompletedTask;
}

/// <summary>Sound out whose clock a headless run moves by game time, as a device would by playing.</summary>
public interface IGameTimeAudio
{
    /// <summary>Runs the clock <paramref name="frames"/> on, rendering what sounds with nothing heard.</summary>
    void Advance(long frames);
}
