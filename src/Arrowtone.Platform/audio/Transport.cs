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
/// <see cref="Bus"/> is the <see cref="AudioBus"/> it sums on (a press's, unless told).
/// <see cref="Moment"/> is the frame of the audio clock the key of a press went down at (null
/// for a sound no press asked for).</summary>
public readonly record struct SoundRequest(SoundClip Clip, float Volume, SoundSource Source, long? At = null, long From = 0, long Until = long.MaxValue,
    int Bus = AudioBus.Live, long? Moment = null);

/// <summary>When a sound asked for "now" starts: the beat's snap is one.</summary>
public interface ISoundTiming
{
    /// <summary>The frame of the audio clock <paramref name="request"/> starts at, or null for at once.</summary>
    long? StartOf(in SoundRequest request);

    /// <summary>True when <see cref="StartOf"/> would set <paramref name="request"/> on a line
    /// later than at once; asked ahead of a press, so nothing of it is kept.</summary>
    bool Waits(in SoundRequest request) => false;

    /// <summary>Where a press that sounded at <paramref name="start"/> is kept in a take or a
    /// loop layer, or null for where it sounded.</summary>
    long? KeptOf(in SoundRequest request, long start) => null;

    /// <summary>The clip a press that starts at <paramref name="start"/> plays instead of its own
    /// (its sound in the tempo the player chose), or null for its own.</summary>
    SoundClip? ClipOf(in SoundRequest request, long start) => null;
}

/// <summary>A press as it sounded: what it played (the action, song and pose, the fifth action's
/// branch as it fell, in <see cref="Source"/>; the clip and gain), the frame of the audio clock
/// its key went down at, the frame its sound starts at, both known when it is raised, and the
/// frame a take or a loop layer keeps it at (<see cref="Start"/>, or the grid's line the
/// timing's capture pulled it to).</summary>
public sealed record Press(SoundSource Source, SoundClip Clip, float Volume, long Moment, long Start, int Voice, long Kept);

/// <summary>
/// The one way a sound reaches the <see cref="IAudioOut"/>: a press's copy, the groove's bars and
/// a take's playback all schedule here, each with what asked for it. Every sound is set at a
/// frame of the audio clock when it is asked for, so its start is known then, never learnt later:
/// a sound asked for at a frame plays there; one asked for at once goes through the
/// <see cref="Timing"/> policy first, else starts on the first frame the device has not rendered.
/// <para>A press is one event: the stage opens a <see cref="Pressing"/> scope with the press's
/// moment, its copy's sound is scheduled in it at that moment plus the device's
/// <see cref="IAudioOut.PressLead"/> (or where the timing puts it), and the scope's end raises
/// <see cref="Pressed"/> once, with the frame it starts at. A press's sound is not in
/// <see cref="Scheduled"/>: listeners take presses from <see cref="Pressed"/> alone.</para>
/// </summary>
public sealed class Transport(IAudioOut audio)
{
    private Func<long> _now = () => audio.Clock ?? 0;

    private PressScope.State? _pressing;

    /// <summary>Where the sounds go, and whose clock they keep.</summary>
    public IAudioOut Audio => audio;

    /// <summary>Reads the audio clock through <paramref name="now"/> from here on: the runtime's,
    /// which is game time where the sound out keeps no clock.</summary>
    public void UseClock(Func<long> now) => _now = now;

    /// <summary>The policy for sounds asked for at once; null: they start at once.</summary>
    public ISoundTiming? Timing { get; set; }

    /// <summary>Every sound scheduled that no press asked for: the request with its start frame
    /// as decided and the voice it plays on (0 when it cannot play).</summary>
    public event Action<SoundRequest, int>? Scheduled;

    /// <summary>A press played its sound: raised once a press, when its scope ends.</summary>
    public event Action<Press>? Pressed;

    /// <summary>What the sounds asked for now come from: the press being handled, if any.</summary>
    public SoundSource Current => _pressing?.Source ?? SoundSource.Unnamed;

    /// <summary>Schedules <paramref name="request"/> and returns its voice, for <see cref="Stop"/>.</summary>
    public int Schedule(SoundRequest request)
    {
        var press = _pressing != null && request.Source == _pressing.Source && request.At == null && _pressing.Sound == null ? _pressing : null;
        if (press != null)
            request = request with { Moment = press.Moment };
        long? timed = request.At ?? Timing?.StartOf(request);
        long? earliest = audio.EarliestStart;
        long at = timed ?? (press != null ? press.Moment + audio.PressLead : earliest ?? _now());
        // A line the device has already rendered past cannot be heard there: the first it has not.
        if (request.At == null && earliest is long first)
            at = Math.Max(at, first);
        if (press != null && Timing?.ClipOf(request, at) is SoundClip played)
            request = request with { Clip = played };
        // A press the key's thread already started, in this sound, is that voice.
        long early = 0;
        int voice = press != null && timed == null && request.Bus == AudioBus.Live && request.From == 0 && request.Until == long.MaxValue
            ? audio.TakeEarly(request.Clip, request.Volume, press.Moment, out early) : 0;
        if (voice != 0)
            at = early;
        // Without a clock of its own, sound out plays what it is asked for at once, on game time.
        else if (timed == null && audio.Clock == null)
            voice = request.Bus == AudioBus.Live ? audio.Play(request.Clip, request.Volume) : audio.PlayAt(request.Clip, request.Volume, 0, request.From, request.Until, request.Bus);
        else
            voice = audio.PlayAt(request.Clip, request.Volume, at, request.From, request.Until, request.Bus);
        request = request with { At = at };
        if (press != null)
            press.Sound = (request, voice);
        else
            Scheduled?.Invoke(request, voice);
        return voice;
    }

    /// <summary>The clip a press asking for <paramref name="request"/> would start at once now
    /// (in the feel it plays in then), or null when the timing would set it later (on a line).
    /// Asks the timing nothing that it keeps.</summary>
    public SoundClip? AtOnce(in SoundRequest request)
    {
        if (Timing?.Waits(request) == true)
            return null;
        long at = (audio.EarliestStart ?? _now()) + audio.PressLead;
        return Timing?.ClipOf(request, at) ?? request.Clip;
    }

    public void Stop(int voice) => audio.Stop(voice);

    /// <summary>The gain of bus <paramref name="bus"/> (an <see cref="AudioBus"/>) from now on:
    /// what sounds on it already and what is set to come.</summary>
    public void SetBusGain(int bus, float gain) => audio.SetBusGain(bus, gain);

    /// <summary>The frame <paramref name="voice"/> started at, once the device has taken it.</summary>
    public long? StartOf(int voice) => audio.StartOf(voice);

    /// <summary>Marks the sounds asked for until the scope ends as the press <paramref name="source"/>,
    /// whose key went down at frame <paramref name="moment"/> of the audio clock (null: now). The
    /// first sound asked for at once in it is the press's; the scope's end raises <see cref="Pressed"/>
    /// with it, and raises nothing when the press played no sound.</summary>
    public PressScope Pressing(SoundSource source, long? moment = null)
    {
        var outer = _pressing;
        _pressing = new PressScope.State(source, moment ?? _now());
        return new PressScope(this, outer);
    }

    public readonly struct PressScope : IDisposable
    {
        internal sealed class State(SoundSource source, long moment)
        {
            public SoundSource Source { get; } = source;
            public long Moment { get; } = moment;
            public (SoundRequest Request, int Voice)? Sound;
        }

        private readonly Transport _transport;
        private readonly State? _outer;

        internal PressScope(Transport transport, State? outer)
        {
            _transport = transport;
            _outer = outer;
        }

        public void Dispose()
        {
            var ended = _transport._pressing;
            _transport._pressing = _outer;
            if (ended?.Sound is var (request, voice))
            {
                long start = request.At!.Value;
                long kept = _transport.Timing?.KeptOf(request, start) ?? start;
                _transport.Pressed?.Invoke(new Press(ended.Source, request.Clip, request.Volume, ended.Moment, start, voice, kept));
            }
        }
    }
}
