namespace Arrowtone.Platform.Audio;

/// <summary>Sound output, implemented by the host. Every call to <see cref="Play"/> starts a
/// voice of its own, so sounds overlap and none cuts another off.</summary>
public interface IAudioOut
{
    /// <summary>Starts the clip now and returns a handle for <see cref="Stop"/>, or 0 when the
    /// clip cannot be played.</summary>
    int Play(SoundClip clip, float volume);
    void Stop(int voice);

    /// <summary>The gain of everything played, from 0 (silent) to 1.</summary>
    void SetMasterVolume(float volume) { }
}
