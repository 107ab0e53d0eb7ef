using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// Sound output: the game's own <see cref="Mixer"/>, fed to the sound card through a Raylib audio
/// stream whose callback renders each buffer the device asks for. Every clip is decoded once;
/// each <see cref="Play"/> is a voice of its own that starts at the first frame of the next buffer,
/// so quick presses overlap and none cuts another off, and a stop of a sound that has ended
/// finds nothing to stop. The mixer's clock counts the frames sent, so the frame a voice started
/// at is known exactly (<see cref="StartOf"/>): a recording of the session and its export use
/// the same clock. The device opens and the clips load on a thread of their own while the window
/// comes up (<see cref="StartInBackground"/>); the first use waits for that.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOut, IDisposable
{
    private static RaylibAudio? _current;

    private readonly string _contentRoot;
    private readonly Dictionary<string, PcmClip?> _clips = new(StringComparer.Ordinal);
    private readonly Mixer _mixer = new();
    private readonly ConcurrentQueue<(int Handle, PcmClip? Clip, float Gain, long Frame, long From, long Until)> _commands = new();
    private readonly ConcurrentDictionary<int, long> _started = new();
    private AudioStream _stream;
    private int _nextHandle = 1;
    private Task<bool> _ready = Task.FromResult(false);
    private bool _priorityAsked;

    // The device asks for a buffer again and again, silent or not, for as long as it runs; a
    // second without a call means the sound server is gone.
    private long _lastMix;
    private bool _lost;
    private bool _serverBackSaid;
    private long _nextServerCheck;

    public RaylibAudio(string contentRoot) => _contentRoot = contentRoot;

    /// <summary>False when there is no audio device: the game then runs silently.</summary>
    public bool IsReady => _ready.GetAwaiter().GetResult();

    /// <summary>The frames sent to the sound card so far: the audio clock.</summary>
    public long Clock => Volatile.Read(ref _clock);
    private long _clock;

    /// <summary>Opens the audio device and decodes every sound of the content, so the first press
    /// is not slowed by the disk.</summary>
    public void StartInBackground() => _ready = Task.Run(() =>
    {
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return false;
        Preload();
        _current = this;
        _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        return true;
    });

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
        self.Render(stereo);
    }

    private void Render(Span<float> stereo)
    {
        Volatile.Write(ref _lastMix, Stopwatch.GetTimestamp());
        if (!_priorityAsked)
        {
            _priorityAsked = true;
            RealtimeAudioThread.Raise();
        }
        while (_commands.TryDequeue(out var command))
        {
            if (command.Clip != null)
                _started[command.Handle] = _mixer.Play(command.Clip, command.Frame, command.Gain, command.Handle, command.From, command.Until);
            else
            {
                _mixer.Stop(command.Handle);
                _started.TryRemove(command.Handle, out _);
            }
        }
        _mixer.Render(stereo);
        Volatile.Write(ref _clock, _mixer.Position);
    }

    private void Preload()
    {
        string sounds = Path.Combine(_contentRoot, "sounds");
        if (!Directory.Exists(sounds))
            return;
        foreach (var file in Directory.GetFiles(sounds, "*.wav", SearchOption.AllDirectories))
            TryClip(Path.GetRelativePath(_contentRoot, file).Replace('\\', '/'), out _);
    }

    /// <summary>Frame 0 has always passed: the voice starts at the next buffer.</summary>
    public int Play(SoundClip clip, float volume) => PlayAt(clip, volume, 0);

    public int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue)
    {
        if (!TryClip(clip.Path, out var source))
            return 0;
        int handle = _nextHandle++;
        _commands.Enqueue((handle, source, volume, frame, from, until));
        return handle;
    }

    long? IAudioOut.Clock => Clock;

    /// <summary>The frame of the audio clock the voice <paramref name="handle"/> started at, once
    /// the device has taken it (within a buffer of the press).</summary>
    public long? StartOf(int handle) => _started.TryGetValue(handle, out long at) ? at : null;

    public void SetMasterVolume(float volume) => _mixer.MasterGain = Math.Clamp(volume, 0, 1);

    public void Stop(int voice)
    {
        if (voice != 0)
            _commands.Enqueue((voice, null, 0, 0, 0, 0));
    }

    /// <summary>Called once a frame: a line to log when sound was lost or came back, else null.
    /// A lost device cannot be reopened in the same run (closing it waits for a thread that
    /// waits for the dead server), so once a server answers again the player is told to restart.</summary>
    public string? Watch()
    {
        if (!_ready.IsCompletedSuccessfully || !_ready.Result)
            return null;
        long now = Stopwatch.GetTimestamp();
        long last = Volatile.Read(ref _lastMix);
        bool silent = last != 0 && Stopwatch.GetElapsedTime(last, now) > TimeSpan.FromSeconds(1);
        if (!_lost)
        {
            if (!silent)
                return null;
            _lost = true;
            return "sound lost: the sound server stopped answering; the game goes on without sound";
        }
        if (!silent)
        {
            _lost = false;
            _serverBackSaid = false;
            return "sound is back";
        }
        if (_serverBackSaid || now < _nextServerCheck)
            return null;
        _nextServerCheck = now + Stopwatch.Frequency * 2;
        if (!SoundServer.Answers())
            return null;
        _serverBackSaid = true;
        return "a sound server answers again; restart the game to hear it";
    }

    /// <summary>Closes the device, but waits at most half a second for it: with its server gone
    /// it would wait for ever, and the game must still quit.</summary>
    public void Dispose()
    {
        if (!IsReady)
            return;
        var close = new Thread(Close) { IsBackground = true, Name = "audio close" };
        close.Start();
        close.Join(TimeSpan.FromMilliseconds(500));
    }

    private void Close()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _current = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The decoded clip of <paramref name="path"/>; false for a file that is not a sound
    /// the mixer can play, which then stays silent (content is checked at start, so this is a
    /// file that changed or broke since).</summary>
    private bool TryClip(string path, out PcmClip sound)
    {
        if (_clips.TryGetValue(path, out var known))
        {
            sound = known!;
            return known != null;
        }
        string full = Path.Combine(_contentRoot, path);
        PcmClip? clip = null;
        try
        {
            if (MediaCheck.Problem(full, MediaCheck.Kind.Sound) == null)
                clip = PcmClip.Load(full);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
        }
        if (clip == null)
            Console.Error.WriteLine($"arrowtone: warning: the sound {path} could not be loaded; it stays silent");
        lock (_clips)
            _clips[path] = clip;
        sound = clip!;
        return clip != null;
    }
}
