using Arrowtone.Platform.Audio;

namespace Arrowtone.Platform.UI;

/// <summary>Plays its Clip the moment its object enters the scene as a copy of a template, as a
/// voice of its own, through the runtime's <see cref="Transport"/> (so at once, or where its
/// timing puts it, and marked with the press that spawned it); the voice stops if the object is
/// removed first.</summary>
public sealed class SoundPlayer : Component
{
    public SoundClip? Clip;
    public float Volume = 1;

    private int _voice;

    protected internal override void OnCreated()
    {
        if (Clip == null)
            return;
        _voice = Runtime.Transport.Schedule(new SoundRequest(Clip, Volume, Runtime.Transport.Current));
        Runtime.Trace.Emit("sound", ("clip", Clip.Path), ("object", GameObject.Name));
    }

    public override void OnDestroy()
    {
        if (_voice != 0)
            Runtime.Transport.Stop(_voice);
        _voice = 0;
    }
}
