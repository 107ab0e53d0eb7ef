using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// The sound card as the <see cref="AudioEngine"/>'s device: a Raylib audio stream whose callback
/// renders each buffer the device asks for. The device opens and the clips decode on a thread of
/// their own while the window comes up (<see cref="StartInBackground"/>); the first use waits for
/// that. Each frame <see cref="Watch"/> says when the sound server stopped answering or came back,
/// and lets the engine keep time by the wall clock while it is gone.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private static RaylibAudio? _current;

    /// <summary>Raylib's gain, in each channel, for a stream panned to the centre.</summary>
    private const float CentredPanGain = 0.6875f;

    private readonly string _contentRoot;
    private AudioStream _stream;
    private Task<bool> _ready = Task.FromResult(false);
    /// <summary>What Raylib's device thread was granted when it asked for priority; null before.</summary>
    private string? _raylibPriority;
    private bool _prioritySaid;
    private bool _lost;
    private bool _serverBackSaid;
    private long _nextServerCheck;
    /// <summary>The device being closed and opened again after the sound was lost; null before.</summary>
    private Task? _reopening;
    private long _reopenStarted;
    /// <summary>How long a reopening may take before the device is taken for one that never comes back.</summary>
    private const int ReopenSeconds = 5;
    /// <summary>How long the sound must have been lost before the device is closed and opened
    /// again: a busy machine holds a device up a second or two, and closing one that still plays
    /// would only break it.</summary>
    private const int ReopenAfterSeconds = 4;

    private readonly bool _busy;
    private readonly int? _playerBuffer;
    private PulseStream? _pulse;
    private int _saidBuffer;
    private bool _saidBufferOnce;

    /// <param name="busy">The machine was busy at start: the buffer starts a step up.</param>
    /// <param name="playerBuffer">PULSE_LATENCY_MSEC as the player set it: the buffer stays there.</param>
    public RaylibAudio(string contentRoot, bool busy = false, int? playerBuffer = null)
    {
        _contentRoot = contentRoot;
        _busy = busy;
        _playerBuffer = playerBuffer;
        PulseStream.TakeLatencyVariable(playerBuffer);
        Engine = new AudioEngine(contentRoot, text => Console.Error.WriteLine($"arrowtone: warning: {text}"), Arrowtone.Platform.Storage.SystemFolders.OwnSounds());
    }

    public AudioEngine Engine { get; }

    /// <summary>False when there is no audio device: the game then runs silently.</summary>
    public bool IsReady => _ready.GetAwaiter().GetResult();

    /// <summary>Opens the audio device and decodes every sound of the content, so the first press
    /// is not slowed by the disk.</summary>
    public void StartInBackground() => _ready = Task.Run(() =>
    {
        Engine.Preload(Sounds());
        AudioEngine.Prepare();
        if (PulseStream.Drives)
        {
            PulseStream.Prepare();
            _pulse = PulseStream.TryStart(Engine, _busy, _playerBuffer);
            if (_pulse != null)
                return true;
        }
        PulseStream.GiveLatencyVariable(_playerBuffer);
        return Open();
    });

    /// <summary>Opens Raylib's device and its stream, whose callback renders the mix.</summary>
    private bool Open()
    {
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return false;
        // The device's thread is a new one: it asks for its priority again.
        Volatile.Write(ref _raylibPriority, null);
        _current = this;
        _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        // Raylib pans every stream, and its pan law gives a centred one 0.6875 of its level in
        // each channel (0.5 p (3 - p²) at p = 0.5): the stream's volume gives that back, so this
        // path sounds as loud as the sound server's.
        Raylib.SetAudioStreamVolume(_stream, 1 / CentredPanGain);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>Runs on the audio thread for every buffer the device asks for.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var self = _current;
        var stereo = new Span<float>(buffer, (int)frames * 2);
        if (self == null)
        {
            stereo.Clear();
            return;
        }
        if (self._raylibPriority == null)
            Volatile.Write(ref self._raylibPriority, RealtimeAudioThread.Raise());
        self.Engine.Render(stereo);
    }

    private IEnumerable<string> Sounds()
    {
        string sounds = Path.Combine(_contentRoot, "sounds");
        return Directory.Exists(sounds)
            ? Directory.GetFiles(sounds, "*.wav", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_contentRoot, f).Replace('\\', '/'))
            : [];
    }

    /// <summary>The game's first frame is up: the start's work (loading, compiling, the
    /// collections it leaves) is behind it, and the sound's breaks count from now on.</summary>
    public void GameStarted() => _pulse?.GameStarted();

    /// <summary>Called once a frame: a line to log when sound was lost or came back, else null;
    /// once, when the sound's thread has first run, the priority it was granted. A line is a
    /// warning when the player hears something wrong (a break, the sound lost, a priority lower
    /// than real time, which breaks sooner on a busy machine); news of things put right is not.
    /// The game's own stream opens again by itself; Raylib's device is closed and opened again
    /// once the sound has been lost for <see cref="ReopenAfterSeconds"/>, then every two seconds
    /// while it stays lost (on Linux once a sound server answers), on a thread of its own:
    /// closing a device can wait for ever for a server that never answers, and then the player
    /// is told to restart instead.</summary>
    public (string Text, bool Warning)? Watch()
    {
        if (!_ready.IsCompletedSuccessfully || !_ready.Result)
            return null;
        bool silent = Engine.KeepTime();
        long now = Stopwatch.GetTimestamp();
        if (!_prioritySaid && (_pulse?.Priority ?? Volatile.Read(ref _raylibPriority)) is string priority)
        {
            _prioritySaid = true;
            return ($"the sound's thread runs at {priority}", !priority.StartsWith("real-time", StringComparison.Ordinal));
        }
        if (_pulse != null && _pulse.BufferMs != _saidBuffer)
        {
            bool up = _pulse.BufferMs > _saidBuffer;
            _saidBuffer = _pulse.BufferMs;
            if (_saidBufferOnce)
                return up ? ($"the sound broke up: the sound buffer grows to {_saidBuffer} ms", true) : ($"the sound buffer is back down to {_saidBuffer} ms", false);
            _saidBufferOnce = true;
        }
        if (!_lost)
        {
            if (!silent)
                return null;
            _lost = true;
            _nextServerCheck = now + Stopwatch.Frequency * ReopenAfterSeconds;
            return ("sound lost: the sound server stopped answering; the game goes on without sound, keeping time", true);
        }
        if (!silent)
        {
            _lost = false;
            _serverBackSaid = false;
            return ("sound is back", false);
        }
        if (_pulse != null || _serverBackSaid || now < _nextServerCheck)
            return null;
        _nextServerCheck = now + Stopwatch.Frequency * 2;
        if (_reopening is { IsCompleted: false })
        {
            if (now - _reopenStarted < Stopwatch.Frequency * ReopenSeconds)
                return null;
            _serverBackSaid = true;
            return ("the sound device does not open again; restart the game to hear it", true);
        }
        if (OperatingSystem.IsLinux() && !SoundServer.Answers())
            return null;
        _reopenStarted = now;
        _reopening = Task.Run(() =>
        {
            Close();
            Open();
        });
        return null;
    }

    /// <summary>The engine's frame near which the sound server next ran out of the game's sound,
    /// oldest first; false when none waits (or the sound plays through Raylib's device, which
    /// does not say).</summary>
    public bool TryTakeBreak(out long frame)
    {
        frame = 0;
        return _pulse != null && _pulse.TryTakeBreak(out frame);
    }

    /// <summary>Closes the device, but waits at most half a second for it: with its server gone
    /// it would wait for ever, and the game must still quit.</summary>
    public void Dispose()
    {
        if (!IsReady)
            return;
        if (_pulse != null)
        {
            _pulse.Dispose();
            if (Environment.GetEnvironmentVariable("ARROWTONE_AUDIOSTATS") == "1")
                Console.WriteLine($"AUDIOSTATS breaks={_pulse.Breaks} buffer_ms={_pulse.BufferMs} audio_thread_bytes_after_warmup={_pulse.AllocatedAfterWarmUp} audio_thread_compiled_while_playing={_pulse.CompiledSincePlay} refused={Engine.Refused} longest_write_ms={_pulse.MaxWriteMs:F1} told={_pulse.Told} ran_dry={_pulse.RanDry} " +
                    $"long_gaps={_pulse.LongGaps} skipped_frames={_pulse.SkippedFrames} least_held_ms={_pulse.LeastHeldMs:F2} " +
                    $"server_tlength_ms={_pulse.ServerBuffer.TLength / 384.0:F2} server_prebuf={_pulse.ServerBuffer.PreBuf} server_minreq_ms={_pulse.ServerBuffer.MinReq / 384.0:F2} " +
                    $"gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} gc_pause_ms={GC.GetTotalPauseDuration().TotalMilliseconds:F1}");
            return;
        }
        // A reopening that never ended holds the device: closing it again would wait as long.
        if (_reopening is { IsCompleted: false })
            return;
        var close = new Thread(Close) { IsBackground = true, Name = "audio close" };
        close.Start();
        close.Join(TimeSpan.FromMilliseconds(500));
    }

    private void Close()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        _current = null;
        Raylib.CloseAudioDevice();
    }
}
