namespace Arrowtone.Platform.Audio;

/// <summary>What asked for a sound: the action it plays (a press's, or the groove's bar), the
/// song it belongs to, the pose trigger the press struck (null for none), the take it is played
/// back from (null: played live), and the loop layer whose repeat it is (null: none, a press or
/// the groove).</summary>
public readonly record struct SoundSource(string Action, int Song, string? Pose = null, string? Take = null, int? Layer = null)
{
    /// <summary>The action of a sound nothing named: a copy spawned outside a press.</summary>
    public const string UnnamedAction = "Sound";

    public static SoundSource Unnamed => new(UnnamedAction, 0);

    public bool Live => Take == null;
}

/// <summary>A sound to schedule: its clip and gain, what asked for it, and when: at a frame of the
/// audio clock, or (null) as soon as the transport's <see cref="Transport.Timing"/> says.
/// <see cref="From"/> skips the clip's first frames; <see cref="Until"/> is the frame it fades out at;
/// <see cref="Bus"/> is the <see cref="AudioBus"/> it sums on (a press's, unless told).</summary>
public readonly record struct SoundRequest(SoundClip Clip, float Volume, SoundSource Source, long? At = null, long From = 0, long Until = long.MaxValue,
    int Bus = AudioBus.Live);

/// <summary>When a sound asked for "now" starts: the beat's snap is one.</summary>
public interface ISoundTiming
{
    /// <summary>The frame of the audio clock <paramref name="request"/> starts at, or null for at once.</summary>
    long? StartOf(in SoundRequest request);
}

/// <summary>
/// The one way a sound reaches the <see cref="IAudioOut"/>: a press's copy, the groove's bars and
/// a take's playback all schedule here, each with what asked for it. Anything that keeps time
/// with the sound (a recording) listens to <see cref="Scheduled"/> and learns the action, song
/// and pose from the request, never from a clip's name. A sound asked for at once goes through
/// the <see cref="Timing"/> policy first; a sound asked for at a frame plays there.
/// <para>A press marks the sounds its copies play with <see cref="Pressing"/>; a copy spawned
/// outside a press plays as <see cref="SoundSource.Unnamed"/>.</para>
/// </summary>
public sealed class Transport(IAudioOut audio)
{
    private SoundSource? _pressing;

    /// <summary>Where the sounds go, and whose clock they keep.</summary>
    public IAudioOut Audio => audio;

    /// <summary>The policy for sounds asked for at once; null: they start at once.</summary>
    public ISoundTiming? Timing { get; set; }

    /// <summary>Every sound scheduled: the request with its start frame as decided (null for at
    /// once) and the voice it plays on (0 when it cannot play).</summary>
    public event Action<SoundRequest, int>? Scheduled;

    /// <summary>What the sounds asked for now come from: the press being handled, if any.</summary>
    public SoundSource Current => _pressing ?? SoundSource.Unnamed;

    /// <summary>Schedules <paramref name="request"/> and returns its voice, for <see cref="Stop"/>.</summary>
    public int Schedule(SoundRequest request)
    {
        long? at = request.At ?? Timing?.StartOf(request);
        int voice = request.Bus != AudioBus.Live
            ? audio.PlayAt(request.Clip, request.Volume, at ?? 0, request.From, request.Until, request.Bus)
            : at is long frame
                ? audio.PlayAt(request.Clip, request.Volume, frame, request.From, request.Until)
                : audio.Play(request.Clip, request.Volume);
        Scheduled?.Invoke(request with { At = at }, voice);
        return voice;
    }

    public void Stop(int voice) => audio.Stop(voice);

    /// <summary>The gain of bus <paramref name="bus"/> (an <see cref="AudioBus"/>) from now on:
    /// what sounds on it already and what is set to come.</summary>
    public void SetBusGain(int bus, float gain) => audio.SetBusGain(bus, gain);

    /// <summary>The frame <paramref name="voice"/> started at, once the device has taken it.</summary>
    public long? StartOf(int voice) => audio.StartOf(voice);

    /// <summary>Marks the sounds asked for until the scope ends as coming from <paramref name="source"/>.</summary>
    public PressScope Pressing(SoundSource source)
    {
        var outer = _pressing;
        _pressing = source;
        return new PressScope(this, outer);
    }

    public readonly struct PressScope : IDisposable
    {
        private readonly Transport _transport;
        private readonly SoundSource? _outer;

        internal PressScope(Transport transport, SoundSource? outer)
        {
            _transport = transport;
            _outer = outer;
        }

        public void Dispose() => _transport._pressing = _outer;
    }
}
