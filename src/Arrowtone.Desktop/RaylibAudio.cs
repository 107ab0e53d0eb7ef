using Arrowtone.Platform;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// Sound output with Raylib. Every clip is loaded once; each <see cref="Play"/> starts a voice of
/// its own, a sound alias that shares the clip's samples, so quick presses overlap and none cuts
/// another off. Aliases that have finished are reused. The device opens and the clips load on a
/// thread of their own while the window comes up (<see cref="StartInBackground"/>); the first use
/// waits for that if it has not finished.
/// </summary>
internal sealed class RaylibAudio : IAudioOut, IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Sound>> _aliases = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Sound> _voices = [];
    private int _nextVoice = 1;

    private readonly Limiter _limiter = new(48000);
    private Task<bool> _ready = Task.FromResult(false);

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
        Raylib.AttachAudioMixedProcessor(_limiter.Process);
        Preload();
        return true;
    });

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
        Sound voice = default;
        bool found = false;
        foreach (var alias in pool)
        {
            if (!Raylib.IsSoundPlaying(alias))
            {
                voice = alias;
                found = true;
                break;
            }
        }
        if (!found)
        {
            voice = Raylib.LoadSoundAlias(source);
            pool.Add(voice);
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
        int id = _nextVoice++;
        _voices[id] = voice;
        if (_voices.Count > 256)
            ForgetFinished();
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var sound) && Raylib.IsSoundPlaying(sound))
            Raylib.StopSound(sound);
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
        foreach (var pool in _aliases.Values)
            foreach (var alias in pool)
                Raylib.UnloadSoundAlias(alias);
        foreach (var clip in _clips.Values)
            Raylib.UnloadSound(clip);
        _aliases.Clear();
        _clips.Clear();
        _voices.Clear();
        Raylib.DetachAudioMixedProcessor(_limiter.Process);
        Raylib.CloseAudioDevice();
    }

    private void ForgetFinished()
    {
        foreach (var (id, sound) in _voices.ToArray())
            if (!Raylib.IsSoundPlaying(sound))
                _voices.Remove(id);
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
