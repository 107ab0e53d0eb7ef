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
    private Task<bool> _ready = Task.FromResult(false);
    private bool _priorityAsked;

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
            Clip(Path.GetRelativePath(_contentRoot, file).Replace('\\', '/'));
    }

    public int Play(SoundClip clip, float volume)
    {
        var source = Clip(clip.Path);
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

    public void Stop(int voice)
    {
        if (!_playing.Remove(voice, out var playing) || playing.Owner != voice)
            return;
        playing.Owner = 0;
        if (Raylib.IsSoundPlaying(playing.Alias))
            Raylib.StopSound(playing.Alias);
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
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

    private Sound Clip(string path)
    {
        if (!_clips.TryGetValue(path, out var sound))
        {
            sound = Raylib.LoadSound(Path.Combine(_contentRoot, path));
            _clips[path] = sound;
            _aliases[path] = [];
        }
        return sound;
    }
}
