namespace Arrowtone.Platform.Audio;

/// <summary>Plays its Clip the moment its object enters the scene as a copy of a template, as a
/// voice of its own, or at the frame of the audio clock the runtime's
/// <see cref="GameRuntime.SoundTiming"/> gives; the voice stops if the object is removed first.</summary>
public sealed class SoundPlayer : Component
{
    public SoundClip? Clip;
    public float Volume = 1;

    private int _voice;

    protected internal override void OnCreated()
    {
        if (Clip == null)
            return;
        long? at = Runtime.SoundTiming?.Invoke();
        _voice = at is long frame ? Runtime.Audio.PlayAt(Clip, Volume, frame) : Runtime.Audio.Play(Clip, Volume);
        Runtime.Trace.Emit("sound", ("clip", Clip.Path), ("object", GameObject.Name));
        Runtime.ReportSound(Clip, Volume, _voice, at);
    }

    public override void OnDestroy()
    {
        if (_voice != 0)
            Runtime.Audio.Stop(_voice);
        _voice = 0;
    }
}
