namespace Arrowtone.Platform.Audio;

/// <summary>
/// Chooses the sound card's buffer from the breaks the device reports, as Oboe's latency tuner
/// does: start small, go up one step when the sound breaks, and come back down a step after a
/// quiet spell. The device's thread calls it (<see cref="OnBreak"/> when the server ran out of
/// frames, <see cref="Tick"/> on every buffer it fills) and applies <see cref="BufferMs"/> when
/// either says it changed; the clock is injected, so a test steps it.
/// <para>Three rules keep a player from hearing more breaks than the machine forces. Breaks in
/// the first moments of a stream are the sink starting up, not the machine (<see cref="StartGrace"/>);
/// a stream opened while its game is still starting (loading, compiling, collecting what that
/// left) counts none until <see cref="StartGrace"/> after the game says it has started
/// (<see cref="Started"/>), or <see cref="LongestStart"/> at most.
/// The breaks of one busy moment count once: a step takes <see cref="Settle"/> to take hold (or
/// until the device says it has, <see cref="TookHold"/>), and breaks meanwhile were caused before it did. And a step down that breaks within
/// <see cref="Trial"/> goes back up and is not tried again until a quiet spell twice as long as
/// the last one (up to <see cref="LongestQuiet"/>): the machine was busier than it looked, and
/// each failed try costs the player one break, never two in a row for one step. A step down
/// also waits while the machine is busy with other programs (<see cref="SetMachineBusy"/>): a
/// load that holds on is no quiet spell, and a step down in it only breaks the sound again.</para>
/// </summary>
public sealed class BufferPolicy
{
    /// <summary>The buffer's steps on a desktop, in milliseconds. A busy machine's sound server
    /// now and then stalls some 14 ms: at 15 ms that breaks the sound, and a step straight to 30
    /// doubled the latency for the next minute where 20 holds it.</summary>
    public static readonly int[] DesktopSteps = [7, 15, 20, 30, 60];

    /// <summary>A step up takes hold within this; breaks reported meanwhile belong to the same moment.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(250);

    /// <summary>Breaks this soon after a stream starts are the sink's start, not the machine's load.</summary>
    public static readonly TimeSpan StartGrace = TimeSpan.FromSeconds(1);

    /// <summary>The longest a stream waits for <see cref="Started"/> before its breaks count.</summary>
    public static readonly TimeSpan LongestStart = TimeSpan.FromSeconds(10);

    /// <summary>The first quiet spell after which the buffer steps down.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(60);

    /// <summary>A step down that breaks within this failed.</summary>
    public static readonly TimeSpan Trial = TimeSpan.FromSeconds(60);

    /// <summary>The longest quiet spell a step down ever waits for.</summary>
    public static readonly TimeSpan LongestQuiet = TimeSpan.FromMinutes(16);

    private readonly TimeProvider _time;
    private readonly int[] _steps;
    private readonly int _lowest;
    private int _step;
    private long _started;
    private long _lastUp;
    private long _lastBreak;
    private long _lastDown;
    private bool _onTrial;
    private bool _starting;
    private TimeSpan _quiet = Quiet;
    private int _breaks;
    private int _moments;
    private volatile bool _machineBusy;

    /// <param name="time">The clock breaks and quiet spells are timed on.</param>
    /// <param name="steps">The buffers to choose from, smallest first, in milliseconds.</param>
    /// <param name="first">The step to start at, and the lowest it comes back down to (a machine
    /// busy at start begins a step up).</param>
    /// <param name="gameStarting">The game is still starting: breaks count only once it says it
    /// has (<see cref="Started"/>).</param>
    public BufferPolicy(TimeProvider time, int[] steps, int first = 0, bool gameStarting = false)
    {
        if (steps.Length == 0 || first < 0 || first >= steps.Length)
            throw new ArgumentOutOfRangeException(nameof(first), "no such step");
        _time = time;
        _steps = steps;
        _lowest = _step = first;
        _starting = gameStarting;
        Restart();
    }

    /// <summary>A policy that holds <paramref name="ms"/> whatever happens (the player set it).</summary>
    public static BufferPolicy Fixed(TimeProvider time, int ms) => new(time, [ms]);

    /// <summary>The buffer to play with now, in milliseconds.</summary>
    public int BufferMs => _steps[Volatile.Read(ref _step)];

    /// <summary>Breaks reported after each stream's start.</summary>
    public int Breaks => Volatile.Read(ref _breaks);

    /// <summary>Busy moments: breaks, less those that came while a step up took hold.</summary>
    public int Moments => Volatile.Read(ref _moments);

    /// <summary>The quiet spell the next step down waits for.</summary>
    public TimeSpan QuietNeeded => _quiet;

    /// <summary>A new stream starts (the first, or one after the server came back): its first
    /// moments are not the machine's. The buffer stays where it is.</summary>
    public void Restart()
    {
        long now = _time.GetTimestamp();
        Volatile.Write(ref _started, now);
        Volatile.Write(ref _lastBreak, now);
    }

    /// <summary>The game has started (its first frame is up): breaks count from
    /// <see cref="StartGrace"/> after now. Any thread may call it.</summary>
    public void Started()
    {
        if (!Volatile.Read(ref _starting))
            return;
        Restart();
        Volatile.Write(ref _starting, false);
    }

    /// <summary>The device ran out of frames; true when the buffer changed (a step up).</summary>
    public bool OnBreak()
    {
        long now = _time.GetTimestamp();
        var sinceStart = _time.GetElapsedTime(Volatile.Read(ref _started), now);
        if (sinceStart < StartGrace || (Volatile.Read(ref _starting) && sinceStart < LongestStart))
            return false;
        Interlocked.Increment(ref _breaks);
        bool sameMoment = _lastUp != 0 && _time.GetElapsedTime(_lastUp, now) < Settle;
        _lastBreak = now;
        if (sameMoment)
            return false;
        Interlocked.Increment(ref _moments);
        if (_onTrial && _time.GetElapsedTime(_lastDown, now) < Trial)
        {
            // The step down came too soon: the next one waits twice as long.
            _quiet = _quiet * 2 > LongestQuiet ? LongestQuiet : _quiet * 2;
        }
        _onTrial = false;
        if (_step + 1 >= _steps.Length)
            return false;
        Volatile.Write(ref _step, _step + 1);
        _lastUp = now;
        return true;
    }

    /// <summary>True while the buffer is above the lowest it comes down to: only then is there a
    /// step down for a busy machine to hold.</summary>
    public bool CanStepDown => Volatile.Read(ref _step) > _lowest;

    /// <summary>Whether other programs keep the machine's cores busy now (any thread, as often as
    /// it looks): while they do, no step down is tried.</summary>
    public void SetMachineBusy(bool busy) => _machineBusy = busy;

    /// <summary>The device says the last step up has taken hold (a busy server can take longer
    /// than <see cref="Settle"/> to apply it): breaks until <see cref="Settle"/> after this were
    /// still caused before it.</summary>
    public void TookHold()
    {
        if (_lastUp != 0)
            _lastUp = _time.GetTimestamp();
    }

    /// <summary>Called on every buffer the device fills; true when the buffer changed (a step
    /// down after a quiet spell).</summary>
    public bool Tick()
    {
        long now = _time.GetTimestamp();
        if (_onTrial && _time.GetElapsedTime(_lastDown, now) >= Trial)
        {
            // The step held: the machine is as quiet as it looked, and the next step down waits
            // for an ordinary spell again.
            _onTrial = false;
            _quiet = Quiet;
        }
        if (_step <= _lowest || _time.GetElapsedTime(Volatile.Read(ref _lastBreak), now) < _quiet || _onTrial || _machineBusy)
            return false;
        Volatile.Write(ref _step, _step - 1);
        _lastDown = now;
        _onTrial = true;
        return true;
    }
}
