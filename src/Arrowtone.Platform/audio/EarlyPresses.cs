using Arrowtone.Platform.Inputs;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// An action key's sound started by the thread that sees the key go down, while the game's
/// thread is held by a frame (drawing one takes it some milliseconds, longer than a press's lead):
/// a key that came then would sound late by the rest of the draw. Each frame the game says which
/// sound each action key would play at once (<see cref="Publish"/>); the key's thread starts that
/// sound at the key's moment plus the press's lead, as the frame would have (<see cref="KeyDown"/>);
/// the frame that sees the key tells which it saw (<see cref="Claim"/>), and its press takes that
/// voice as its own (<see cref="Take"/>) instead of starting a second. A voice its press did not
/// take (the game changed its mind in between: a song changed on a bar line, a window opened) is
/// stopped as that frame ends, a few milliseconds of it heard, and the press plays what it plays
/// (<see cref="DropUntaken"/>).
/// </summary>
public sealed class EarlyPresses
{
    /// <summary>What an action key starts at once: its clip, as it plays now, and its gain.</summary>
    public readonly record struct Sound(SoundClip Clip, float Volume);

    /// <summary>A key's moment and its press's, each read on its own thread from the clock's line,
    /// agree within this: a player's two presses of one key never come closer.</summary>
    public const long SamePress = Mixer.SampleRate / 100;

    /// <summary>A key no frame claimed in this long went to no window of the game's.</summary>
    public static readonly TimeSpan Unclaimed = TimeSpan.FromMilliseconds(250);

    private sealed class Voice(KeyCode key, long stamp, long moment, SoundClip clip, float volume, int handle, long at)
    {
        public KeyCode Key { get; } = key;
        public long Stamp { get; } = stamp;
        public long Moment { get; } = moment;
        public SoundClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public int Handle { get; } = handle;
        public long At { get; } = at;
        public bool Claimed { get; set; }
    }

    private readonly AudioEngine _engine;
    private readonly TimeProvider _time;
    private IReadOnlyDictionary<KeyCode, Sound>? _table;
    private readonly List<Voice> _voices = [];

    internal EarlyPresses(AudioEngine engine, TimeProvider time)
    {
        _engine = engine;
        _time = time;
    }

    /// <summary>The voices started early that no press has taken or let go yet.</summary>
    public int Waiting
    {
        get
        {
            lock (_voices)
                return _voices.Count;
        }
    }

    /// <summary>The early voices presses took as theirs, and those stopped because none did.</summary>
    public (long Taken, long Dropped) Counts => (Volatile.Read(ref _taken), Volatile.Read(ref _dropped));

    private long _taken;
    private long _dropped;

    /// <summary>The game's thread: what each action key would start at once now (null or none:
    /// no key starts anything early, as while the window has not the focus).</summary>
    public void Publish(IReadOnlyDictionary<KeyCode, Sound>? table) => Volatile.Write(ref _table, table);

    /// <summary>The game's thread: true when <paramref name="table"/> is the one published.</summary>
    public bool Holds(Dictionary<KeyCode, Sound> table)
    {
        var published = Volatile.Read(ref _table);
        if (published == null || published.Count != table.Count)
            return published == null && table.Count == 0;
        foreach (var (key, sound) in table)
            if (!published.TryGetValue(key, out var held) || held != sound)
                return false;
        return true;
    }

    /// <summary>The key's thread: <paramref name="key"/> went down at <paramref name="stamp"/> (a
    /// timestamp of the engine's clock). Starts its sound when the game said it has one, its clip
    /// is decoded (nothing is decoded here) and the device's renders place the clock.</summary>
    public void KeyDown(KeyCode key, long stamp)
    {
        var table = Volatile.Read(ref _table);
        if (table == null || !table.TryGetValue(key, out var sound) || _engine.FrameAt(stamp) is not long moment)
            return;
        long at = moment + _engine.PressLead;
        if (_engine.EarliestStart is long earliest)
            at = Math.Max(at, earliest);
        int handle = _engine.PlayDecoded(sound.Clip, sound.Volume, at);
        if (handle == 0)
            return;
        lock (_voices)
            _voices.Add(new Voice(key, stamp, moment, sound.Clip, sound.Volume, handle, at));
    }

    /// <summary>The game's thread: a frame took <paramref name="key"/> with the moment
    /// <paramref name="stamp"/>, the key's thread's own; the press it makes is handled in that frame.</summary>
    public void Claim(KeyCode key, long stamp)
    {
        lock (_voices)
            foreach (var voice in _voices)
                if (voice.Key == key && voice.Stamp == stamp)
                    voice.Claimed = true;
    }

    /// <summary>The game's thread, for a press whose key went down at frame <paramref name="moment"/>:
    /// the voice started early for it, when it plays <paramref name="clip"/> at
    /// <paramref name="volume"/> (its start frame in <paramref name="at"/>), else 0. An early voice
    /// of that press that plays another sound is stopped here.</summary>
    public int Take(SoundClip clip, float volume, long moment, out long at)
    {
        at = 0;
        lock (_voices)
        {
            int i = _voices.FindIndex(v => Math.Abs(v.Moment - moment) <= SamePress);
            if (i < 0)
                return 0;
            var voice = _voices[i];
            _voices.RemoveAt(i);
            if (voice.Clip != clip || voice.Volume != volume)
            {
                _engine.Stop(voice.Handle);
                _dropped++;
                return 0;
            }
            _taken++;
            at = voice.At;
            return voice.Handle;
        }
    }

    /// <summary>The game's thread, as a frame ends: stops every early voice the frame claimed and
    /// no press took, and every one no frame claimed in <see cref="Unclaimed"/>.</summary>
    public void DropUntaken()
    {
        long now = _time.GetTimestamp();
        lock (_voices)
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var voice = _voices[i];
                if (voice.Claimed || _time.GetElapsedTime(voice.Stamp, now) > Unclaimed)
                {
                    _engine.Stop(voice.Handle);
                    _voices.RemoveAt(i);
                    _dropped++;
                }
            }
    }
}
