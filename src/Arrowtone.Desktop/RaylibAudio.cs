using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// Sound output with Raylib. Every clip is loaded once; each <see cref="Play"/> starts a voice of
/// its own, a sound alias that shares the clip's samples, so quick presses overlap and none cuts
/// another off. Aliases that have finished are reused; a handle names one play of an alias, so
/// the stop of a sound that has ended never reaches the sound that plays on its alias now. The
/// device opens and the clips load on a
/// thread of their own while the window comes up (<see cref="StartInBackground"/>); the first use
/// waits for that if it has not finished.
/// </summary>
internal sealed class RaylibAudio : IAudioOut, IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Voice>> _aliases = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _playing = [];
    private int _nextHandle = 1;

    /// <summary>One alias of a clip and the handle of the play it is busy with (0: none).</summary>
    private sealed class Voice(Sound alias)
    {
        public Sound Alias { get; } = alias;
        public int Owner;
    }

    private readonly Limiter _limiter = new(48000);
    private readonly HashSet<string> _unloadable = new(StringComparer.Ordinal);
    private Task<bool> _ready = Task.FromResult(false);
    private bool _priorityAsked;

    // The device calls Mix for every buffer, silent or not, for as long as it runs; a second
    // without a call means the sound server is gone.
    private long _lastMix;
    private bool _lost;
    private bool _serverBackSaid;
    private long _nextServerCheck;

    public RaylibAudio(string contentRoot) => _contentRoot = contentRoot;

    /// <summary>False when there is no audio device: the game then runs silently.</summary>
    public bool IsReady => _ready.GetAwaiter().GetResult();


    /// <summary>Opens the audio device and loads every sound of the content, so the first press
    /// is not slowed by the disk.</summary>
    public void StartInBackground() => _ready = Task.Run(() =>
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return false;
        Raylib.AttachAudioMixedProcessor(Mix);
        Preload();
        return true;
    });

    /// <summary>Runs on the audio thread for every buffer of the mix.</summary>
    private void Mix(Span<float> stereo)
    {
        Volatile.Write(ref _lastMix, Stopwatch.GetTimestamp());
        if (!_priorityAsked)
        {
            _priorityAsked = true;
            RealtimeAudioThread.Raise();
        }
        _limiter.Process(stereo);
    }

    private void Preload()
    {
        string sounds = Path.Combine(_contentRoot, "sounds");
        if (!Directory.Exists(sounds))
            return;
        foreach (var file in Directory.GetFiles(sounds, "*.wav", SearchOption.AllDirectories))
            TryClip(Path.GetRelativePath(_contentRoot, file).Replace('\\', '/'), out _);
    }

    public int Play(SoundClip clip, float volume)
    {
        if (!TryClip(clip.Path, out var source))
            return 0;
        var pool = _aliases[clip.Path];
        var voice = pool.Find(v => !Raylib.IsSoundPlaying(v.Alias));
        if (voice == null)
        {
            voice = new Voice(Raylib.LoadSoundAlias(source));
            pool.Add(voice);
        }
        // The play this alias finished no longer owns it: a late stop of that play is ignored.
        if (voice.Owner != 0)
            _playing.Remove(voice.Owner);
        int handle = _nextHandle++;
        voice.Owner = handle;
        _playing[handle] = voice;
        Raylib.SetSoundVolume(voice.Alias, volume);
        Raylib.PlaySound(voice.Alias);
        return handle;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));

    public void Stop(int voice)
    {
        if (!_playing.Remove(voice, out var playing) || playing.Owner != voice)
            return;
        playing.Owner = 0;
        if (Raylib.IsSoundPlaying(playing.Alias))
            Raylib.StopSound(playing.Alias);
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
        foreach (var pool in _aliases.Values)
            foreach (var voice in pool)
                Raylib.UnloadSoundAlias(voice.Alias);
        foreach (var clip in _clips.Values)
            Raylib.UnloadSound(clip);
        _aliases.Clear();
        _clips.Clear();
        _playing.Clear();
        Raylib.DetachAudioMixedProcessor(Mix);
        Raylib.CloseAudioDevice();
    }

    /// <summary>The loaded clip of <paramref name="path"/>; false for a file Raylib could not
    /// load, which is then never played (content is checked at start, so this is a file that
    /// changed or broke since).</summary>
    private bool TryClip(string path, out Sound sound)
    {
        if (_clips.TryGetValue(path, out sound))
            return true;
        if (_unloadable.Contains(path))
            return false;
        sound = Raylib.LoadSound(Path.Combine(_contentRoot, path));
        if (!Raylib.IsSoundValid(sound) || sound.FrameCount == 0)
        {
            if (Raylib.IsSoundValid(sound))
                Raylib.UnloadSound(sound);
            _unloadable.Add(path);
            Console.Error.WriteLine($"arrowtone: warning: the sound {path} could not be loaded; it stays silent");
            return false;
        }
        _clips[path] = sound;
        _aliases[path] = [];
        return true;
    }
}
