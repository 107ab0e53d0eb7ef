namespace Arrowtone.Platform.Audio;

/// <summary>Audio that plays nothing, for headless runs and machines without a sound device.</summary>
public sealed class SilentAudio : IAudioOut
{
    public int Play(SoundClip clip, float volume) => 0;
    public int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue) => 0;
    public void Stop(int voice) { }
}
