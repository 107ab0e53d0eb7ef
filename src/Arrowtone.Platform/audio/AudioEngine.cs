using System.Runtime.CompilerServices;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// The game's sound: every clip decoded once, voices scheduled at a frame of the audio clock and
/// summed by the <see cref="Mixer"/> on the <see cref="AudioBus"/> each was asked for (each bus's
/// gain, the limiter, the master gain), the clock itself, and the
/// frame each voice started at, reported back. A device renders it: the sound card's callback in
/// the window (<see cref="Render"/> on the device's thread), game time in headless runs
/// (<see cref="Advance"/>), and the wall clock while a device that was playing has stopped
/// asking (<see cref="KeepTime"/>), so takes and playbacks keep their time without sound.
/// <para>The game's thread and the device's cross through rings made once: commands one way,
/// start frames the other, in a table of <see cref="StartSlots"/> slots. Once the clips are
/// decoded the device's thread allocates nothing and takes no lock; only one renderer runs at a
/// time, and a second that comes while one runs gives silence for its buffer.</para>
/// </summary>
public sealed class AudioEngine : IAudioOut, IGameTimeAudio
{
    /// <summary>How far ahead of the clock sounds are handed to the engine: the beat's bars and
    /// a take's playback alike, so neither is late by a buffer and neither fills the mixer.</summary>
    public const long Lookahead = Mixer.SampleRate / 4;

    /// <summary>The most voices at once: a second of the fastest presses with their tails, a
    /// take's lookahead and the beat's bars, many times over.</summary>
    public const int MaxVoices = 256;

    /// <summary>Commands that can wait between two buffers.</summary>
    public const int CommandSlots = 1024;

    /// <summary>Presses started by the key's thread that can wait between two buffers.</summary>
    public const int EarlySlots = 64;

    /// <summary>The voices whose start frame can be asked for: the newest this many.</summary>
    public const int StartSlots = 4096;

    /// <summary>How long after its key a press's sound may be asked for and still start on time,
    /// beyond the frames the device has taken: 1.5 ms, the frame loop's wake-up and the press's
    /// own work (on a quiet machine nine presses in ten are asked for within 0.7 ms).</summary>
    public const long PressReach = Mixer.SampleRate * 3 / 2000;

    /// <summary>The renders whose start places the clock on the wall clock, and whose reach past
    /// that line sets a press's lead: the newest this many, some half a second at a 7 ms buffer.
    /// A server that now and then asks for two blocks in one wake-up moved a shorter window by a
    /// block from press to press, and presses sounded one block apart after their keys.</summary>
    private const int PhaseRenders = 256;

    /// <summary>A device silent this long between two buffers has stopped for now: a sound asked
    /// for meanwhile starts where its clock would be by the wall clock.</summary>
    private static readonly TimeSpan DeviceLate = TimeSpan.FromMilliseconds(100);

    /// <summary>A device silent this long while it was playing is taken as gone: the engine then
    /// keeps time by the wall clock until it asks again.</summary>
    public static readonly TimeSpan DeviceGone = TimeSpan.FromSeconds(1);

    /// <summary>A voice to start (a clip) or to stop (none, a handle), or a bus's gain (neither);
    /// <c>Stamp</c> is the wall clock's timestamp when it was asked for.</summary>
    private readonly record struct Command(int Handle, PcmClip? Clip, float Gain, long Frame, long From, long Until, long Stamp, int Bus);

    private readonly Func<string, PcmClip?> _load;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, PcmClip?> _clips = new(StringComparer.Ordinal);
    private readonly Mixer _mixer = new(MaxVoices, AudioBus.Count);
    private readonly SpscRing<Command> _commands = new(CommandSlots);
    /// <summary>The presses' voices that the key's thread starts (<see cref="EarlyPresses"/>): a
    /// ring of their own, since each ring has one writer.</summary>
    private readonly SpscRing<Command> _early = new(EarlySlots);
    private readonly int[] _startHandle = new int[StartSlots];
    private readonly long[] _startFrame = new long[StartSlots];
    private readonly float[] _scratch = new float[2 * 1024];
    private int _nextHandle;
    private int _rendering;
    private long _clock;
    private long _lastRender;
    private long _wallFrom;
    private float _masterGain = 1;
    private long _refused;
    private bool _byStamp;
    private long _stampFrom;
    private long _stampClock;
    /// <summary>The audio clock less the wall clock in frames, as the recent renders began (their
    /// upper quartile: a render woken late, or a burst of them filling a larger buffer, does
    /// not move it): where the clock stands at any moment, read by the game's thread.</summary>
    private double _phase;
    private readonly double[] _phases = new double[PhaseRenders];
    private readonly double[] _phaseOrder = new double[PhaseRenders];
    private int _phaseCount;
    private int _phaseNext;
    private int _phased;
    /// <summary>The largest of the device's newest <see cref="PhaseRenders"/> blocks: a buffer
    /// that grew for a busy moment and came back down brings the presses' lead back with it.</summary>
    private long _block;
    private readonly long[] _blocks = new long[PhaseRenders];
    /// <summary>The frames of the render under way (0 between renders).</summary>
    private long _renderingFrames;
    /// <summary>How far past its line the clock has run at most over the newest
    /// <see cref="PhaseRenders"/> renders: a render's last frame, less the line's frame when it
    /// began. A key's moment plus this is a frame no render had taken when the key went down.
    /// A server that asks for two blocks at once mostly does so a block late, so this is one
    /// block and the wake-ups' scatter, where the largest block would be two.</summary>
    private long _ahead;
    private readonly double[] _ends = new double[PhaseRenders];

    /// <param name="load">Decodes the clip at a content path, or null for one that cannot play.</param>
    /// <param name="time">The wall clock that tells a device gone quiet and keeps time after it.</param>
    public AudioEngine(Func<string, PcmClip?> load, TimeProvider? time = null)
    {
        _load = load;
        _time = time ?? TimeProvider.System;
        Early = new EarlyPresses(this, _time);
    }

    /// <summary>The action keys' sounds started from the thread that sees the keys go down.</summary>
    public EarlyPresses Early { get; }

    int IAudioOut.TakeEarly(SoundClip clip, float volume, long moment, out long at) => Early.Take(clip, volume, moment, out at);

    /// <summary>An engine whose clips are the sound files under <paramref name="contentRoot"/>,
    /// and the player's own sounds (<see cref="OwnSounds"/>) in <paramref name="ownSounds"/>;
    /// <paramref name="warn"/> hears of a file that is not a sound the mixer can play, which then
    /// stays silent (content is checked at start, so this is a file that changed or broke since).</summary>
    public AudioEngine(string contentRoot, Action<string>? warn = null, string? ownSounds = null)
        : this(path => LoadClip(OwnSounds.PathOf(contentRoot, ownSounds, path), path, warn))
    {
    }

    /// <summary>Runs everything the device's thread runs, and what the key's thread runs for a
    /// press (<see cref="EarlyPresses"/>), on an engine of its own that no device hears: voices
    /// on every bus, a loud one the limiter holds down, a stop, a bus's gain and the master's,
    /// blocks short and long, voices to their end. Each method of the mix is compiled
    /// at its first call, and a device's first buffer that compiled them took 9 to 13 ms, longer
    /// than a 7 ms buffer holds: the sound broke as it began. Call it before a device starts.
    /// A native build has nothing to compile, and returns at once.</summary>
    public static void Prepare()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return;
        var samples = new float[2 * 600];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = i % 7 < 3 ? 1.5f : -1.5f;
        var pcm = PcmClip.Of(samples);
        var engine = new AudioEngine(_ => pcm);
        var clip = new SoundClip("prepare");
        var block = new float[2 * 2048];
        // A first buffer before anything is asked for: what is asked for before the first is
        // placed by the wall clock, which a busy machine compiling all this stretches, and the
        // voice stopped below would not have begun when it is stopped.
        engine.Render(block.AsSpan(0, 2 * 84));
        for (int bus = 0; bus < AudioBus.Count; bus++)
            engine.PlayAt(clip, 1, 40 * bus, 0, 2000, bus);
        engine.Stop(engine.PlayAt(clip, 1, 3000));
        int sounding = engine.PlayAt(clip, 1, 0, 0, long.MaxValue, AudioBus.Playback);
        engine.SetBusGain(AudioBus.Groove, 0.5f);
        engine.SetMasterVolume(0.5f);
        for (int i = 0; i < 24; i++)
        {
            engine.Render(block.AsSpan(0, 2 * (i % 3 == 2 ? 2048 : 84)));
            if (i == 1)
                engine.Stop(sounding);
        }
        // The key's thread starts a press's sound: its path compiled here too, not at the first press.
        var early = new Dictionary<Inputs.KeyCode, EarlyPresses.Sound> { [Inputs.KeyCode.A] = new(clip, 1) };
        engine.Early.Publish(early);
        _ = engine.Early.Holds(early);
        long now = engine._time.GetTimestamp();
        engine.Early.KeyDown(Inputs.KeyCode.A, now);
        engine.Early.Claim(Inputs.KeyCode.A, now);
        _ = engine.Early.Take(clip, 1, engine.FrameAt(now) ?? 0, out _);
        engine.Early.DropUntaken();
        engine.Render(block.AsSpan(0, 2 * 84));
        engine.Advance(100);
        _ = (engine.StartOf(1), engine.FrameAt(0), engine.PressLead, engine.Reach);
    }

    /// <summary>The frames of one headless step of game time.</summary>
    public static long FramesOf(double seconds) => (long)Math.Round(seconds * Mixer.SampleRate);

    private static PcmClip? LoadClip(string? full, string path, Action<string>? warn)
    {
        try
        {
            if (full != null && MediaCheck.Problem(full, MediaCheck.Kind.Sound) == null)
                return PcmClip.Load(full);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
        }
        warn?.Invoke($"the sound {path} could not be loaded; it stays silent");
        return null;
    }

    /// <summary>The audio clock: frames rendered (heard, or passed while no device played).</summary>
    public long Clock => Volatile.Read(ref _clock);

    long? IAudioOut.Clock => Clock;

    /// <summary>The first frame a voice asked for now starts at exactly, though the thread that
    /// asks may be held up for a while before its command is written: a block past
    /// <see cref="EarliestStart"/> (the device reads what was asked for as each block begins).</summary>
    public long Reach => (EarliestStart ?? Clock) + Volatile.Read(ref _block);

    long? IAudioOut.Reach => Reach;

    /// <summary>The frame of the clock at <paramref name="timestamp"/>, from the line the device's
    /// renders draw on the wall clock (see <see cref="_phase"/>); null before the device's first
    /// buffer or where game time moves the clock.</summary>
    public long? FrameAt(long timestamp)
    {
        if (Volatile.Read(ref _phased) == 0)
            return null;
        return (long)Math.Round(Volatile.Read(ref _phase) + timestamp * (double)Mixer.SampleRate / _time.TimestampFrequency);
    }

    /// <summary>How far the device's renders run ahead of their line (<see cref="_ahead"/>) and
    /// <see cref="PressReach"/>: 0 where game time moves the clock.</summary>
    public long PressLead => Volatile.Read(ref _ahead) is long ahead and > 0 ? ahead + PressReach : 0;

    /// <summary>What the device holds after a render, as it last said (<see cref="SetOutputLatency"/>).</summary>
    public long OutputLatency => Volatile.Read(ref _outputLatency);

    private long _outputLatency;

    /// <summary>The device's buffer after a render, in frames: its thread says so as the buffer changes.</summary>
    public void SetOutputLatency(long frames) => Volatile.Write(ref _outputLatency, Math.Max(0, frames));

    /// <summary>The clock, past the block the device is rendering if it is; while a device has
    /// stopped asking (before <see cref="KeepTime"/> takes over), where its clock would be by the
    /// wall clock. A render that begins between this and the sound's command being written would
    /// start the sound on its next block: a few instructions against a block's milliseconds.</summary>
    public long? EarliestStart
    {
        get
        {
            long earliest = Clock + Volatile.Read(ref _renderingFrames);
            long last = Volatile.Read(ref _lastRender);
            long now = _time.GetTimestamp();
            return last != 0 && _time.GetElapsedTime(last, now) > DeviceLate ? Math.Max(earliest, FrameAt(now) ?? 0) : earliest;
        }
    }

    /// <summary>Voices refused because every voice sounded, or commands because the device had
    /// not taken the last <see cref="CommandSlots"/>.</summary>
    public long Refused => Volatile.Read(ref _refused);

    /// <summary>Decodes <paramref name="paths"/> now (before a device runs, say), so no press waits for the disk.</summary>
    public void Preload(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            TryClip(path, out _);
    }

    /// <summary>Decodes (and stretches) <paramref name="clips"/> on a thread of its own; the task
    /// ends when every one is ready, so a press or a bar that plays one after does not wait.</summary>
    public Task MakeReady(IEnumerable<SoundClip> clips)
    {
        var paths = clips.Select(c => c.Path).ToList();
        return Task.Run(() =>
        {
            foreach (var path in paths)
                TryClip(path, out _);
        });
    }

    public int Play(SoundClip clip, float volume) => PlayAt(clip, volume, 0);

    public int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue) =>
        PlayAt(clip, volume, frame, from, until, AudioBus.Live);

    public int PlayAt(SoundClip clip, float volume, long frame, long from, long until, int bus)
    {
        if (!TryClip(clip.Path, out var pcm))
            return 0;
        int handle = NextHandle();
        if (_commands.TryWrite(new Command(handle, pcm, volume, frame, from, until, _time.GetTimestamp(), bus)))
            return handle;
        Interlocked.Increment(ref _refused);
        return 0;
    }

    /// <summary>The key's thread: starts a press's <paramref name="clip"/> at
    /// <paramref name="frame"/> when it is decoded already (0 when it is not, or the ring is
    /// full: the press's frame then plays it as any other).</summary>
    internal int PlayDecoded(SoundClip clip, float volume, long frame)
    {
        PcmClip? pcm;
        lock (_clips)
            if (!_clips.TryGetValue(clip.Path, out pcm) || pcm == null)
                return 0;
        int handle = NextHandle();
        return _early.TryWrite(new Command(handle, pcm, volume, frame, 0, long.MaxValue, _time.GetTimestamp(), AudioBus.Live)) ? handle : 0;
    }

    /// <summary>A voice's handle, from either thread that starts voices: never 0, never negative.</summary>
    private int NextHandle()
    {
        int handle;
        do
            handle = Interlocked.Increment(ref _nextHandle) & int.MaxValue;
        while (handle == 0);
        return handle;
    }

    public void Stop(int voice)
    {
        if (voice != 0 && !_commands.TryWrite(new Command(voice, null, 0, 0, 0, 0, 0, 0)))
            Interlocked.Increment(ref _refused);
    }

    public void SetBusGain(int bus, float gain)
    {
        if (!_commands.TryWrite(new Command(0, null, Math.Max(0, gain), 0, 0, 0, 0, bus)))
            Interlocked.Increment(ref _refused);
    }

    public void SetMasterVolume(float volume) => Volatile.Write(ref _masterGain, Math.Clamp(volume, 0, 1));

    /// <summary>The frame <paramref name="voice"/> started at, once a device has taken it; null
    /// before, for a voice refused, and for one older than the newest <see cref="StartSlots"/>.</summary>
    public long? StartOf(int voice)
    {
        if (voice <= 0)
            return null;
        int slot = voice & (StartSlots - 1);
        if (Volatile.Read(ref _startHandle[slot]) != voice)
            return null;
        long at = Volatile.Read(ref _startFrame[slot]);
        return Volatile.Read(ref _startHandle[slot]) == voice ? at : null;
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved) with the next frames of the mix:
    /// the device's call, on its own thread.</summary>
    // The device's thread runs optimized code from its first buffer: no slow first code, and
    // no recompiling (which allocates) once it plays.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> stereo)
    {
        if (Interlocked.CompareExchange(ref _rendering, 1, 0) != 0)
        {
            stereo.Clear();
            return;
        }
        // What was asked for before the device's first buffer (while a sound server started)
        // keeps its spacing from the first of it, heard late rather than all at one frame.
        bool first = Volatile.Read(ref _lastRender) == 0;
        Volatile.Write(ref _renderingFrames, stereo.Length / 2);
        Follow(_mixer.Position, stereo.Length / 2, first);
        if (first)
        {
            _byStamp = true;
            _stampFrom = 0;
            _stampClock = _mixer.Position;
        }
        RenderHeld(stereo);
        _byStamp = false;
        Volatile.Write(ref _renderingFrames, 0);
        Volatile.Write(ref _lastRender, _time.GetTimestamp());
        Volatile.Write(ref _rendering, 0);
    }

    /// <summary>Notes where a device's block begins on the wall clock, and places the clock's line
    /// on the upper quartile of the newest <see cref="PhaseRenders"/>.</summary>
    private void Follow(long clock, long frames, bool first)
    {
        if (first)
            _phaseCount = 0;
        _phases[_phaseNext] = clock - _time.GetTimestamp() * (double)Mixer.SampleRate / _time.TimestampFrequency;
        _blocks[_phaseNext] = frames;
        _ends[_phaseNext] = _phases[_phaseNext] + frames;
        _phaseNext = (_phaseNext + 1) % PhaseRenders;
        int n = _phaseCount = Math.Min(_phaseCount + 1, PhaseRenders);
        Array.Copy(_phases, _phaseOrder, n);
        Array.Sort(_phaseOrder, 0, n);
        Volatile.Write(ref _phase, _phaseOrder[n * 3 / 4]);
        Volatile.Write(ref _phased, 1);
        long block = 0;
        double end = double.MinValue;
        for (int i = 0; i < n; i++)
        {
            int at = (_phaseNext - 1 - i + PhaseRenders) % PhaseRenders;
            block = Math.Max(block, _blocks[at]);
            end = Math.Max(end, _ends[at]);
        }
        Volatile.Write(ref _block, block);
        Volatile.Write(ref _ahead, (long)Math.Ceiling(end - _phase));
    }

    /// <summary>Runs the clock <paramref name="frames"/> on with nothing heard: a headless run's
    /// step of game time. Advance(0) takes what was asked for (its start frames are then known)
    /// without moving the clock.</summary>
    public void Advance(long frames) => Advance(frames, byStamp: false);

    private void Advance(long frames, bool byStamp)
    {
        if (Interlocked.CompareExchange(ref _rendering, 1, 0) != 0)
            return;
        _byStamp = byStamp;
        do
        {
            int block = (int)Math.Min(frames, _scratch.Length / 2);
            RenderHeld(_scratch.AsSpan(0, 2 * block));
            frames -= block;
        }
        while (frames > 0);
        _byStamp = false;
        Volatile.Write(ref _rendering, 0);
    }

    /// <summary>Called by the game's thread each frame. While a device that was playing has not
    /// asked for a buffer for <see cref="DeviceGone"/>, the clock follows the wall clock, so
    /// voices start, end and report their frames as if heard; true while it does.</summary>
    public bool KeepTime()
    {
        long last = Volatile.Read(ref _lastRender);
        long now = _time.GetTimestamp();
        if (last == 0 || _time.GetElapsedTime(last, now) < DeviceGone)
        {
            _wallFrom = 0;
            return false;
        }
        if (_wallFrom == 0)
            _wallFrom = last;
        long frames = (long)(_time.GetElapsedTime(_wallFrom, now).TotalSeconds * Mixer.SampleRate);
        // What was asked for while no device rendered starts at the frame of the moment it was
        // asked, so presses keep their spacing across the loss.
        _stampFrom = _wallFrom;
        _stampClock = Clock;
        _wallFrom += frames * _time.TimestampFrequency / Mixer.SampleRate;
        Advance(frames, byStamp: true);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderHeld(Span<float> stereo)
    {
        while (_early.TryRead(out var command) || _commands.TryRead(out command))
        {
            if (_byStamp && _stampFrom == 0)
                _stampFrom = command.Stamp;
            if (command.Clip == null)
            {
                if (command.Handle != 0)
                    _mixer.Stop(command.Handle);
                else
                    _mixer.SetBusGain(command.Bus, command.Gain);
                continue;
            }
            if (_mixer.Full)
            {
                Interlocked.Increment(ref _refused);
                continue;
            }
            long frame = _byStamp && command.Stamp > _stampFrom
                ? Math.Max(command.Frame, _stampClock + (long)(_time.GetElapsedTime(_stampFrom, command.Stamp).TotalSeconds * Mixer.SampleRate))
                : command.Frame;
            // The groove's bars keep the beat: one set late joins where its line puts it.
            long at = _mixer.Play(command.Clip, frame, command.Gain, command.Handle, command.From, command.Until, command.Bus, keepsPlace: command.Bus == AudioBus.Groove);
            int slot = command.Handle & (StartSlots - 1);
            Volatile.Write(ref _startHandle[slot], 0);
            Volatile.Write(ref _startFrame[slot], at);
            Volatile.Write(ref _startHandle[slot], command.Handle);
        }
        _mixer.MasterGain = Volatile.Read(ref _masterGain);
        _mixer.Render(stereo);
        Volatile.Write(ref _clock, _mixer.Position);
    }

    /// <summary>The stretched clips kept, oldest first: a player who moves the tempo through forty
    /// steps makes some megabytes of sound at each, and only the last few are played again. A
    /// voice that still plays one keeps its own.</summary>
    private readonly Queue<string> _stretched = new();

    /// <summary>The most stretched clips kept: the sounds of six feels of a song.</summary>
    public const int StretchedKept = 48;

    private void Forget(string newest)
    {
        _stretched.Enqueue(newest);
        while (_stretched.Count > StretchedKept)
            _clips.Remove(_stretched.Dequeue());
    }

    /// <summary>The decoded clip of <paramref name="path"/>, decoded on first use; false for one
    /// that cannot play, which then stays silent. A stretched clip's name is made from its file.
    /// The decoding is done outside the lock, so a clip made on a thread of its own
    /// (<see cref="MakeReady"/>) holds up no other.</summary>
    private bool TryClip(string path, out PcmClip clip)
    {
        PcmClip? known;
        bool found;
        lock (_clips)
            found = _clips.TryGetValue(path, out known);
        if (!found)
        {
            known = StretchedClip.TryParse(path, out string file, out var made, out var played)
                ? TryClip(file, out var source) ? StretchedClip.Make(source, made, played) : null
                : _load(path);
            lock (_clips)
            {
                if (_clips.TryGetValue(path, out var first))
                    known = first;
                else
                {
                    _clips[path] = known;
                    if (path != StretchedClip.FileOf(path))
                        Forget(path);
                }
            }
        }
        clip = known!;
        return known != null;
    }
}
