namespace Arrowtone.Platform.Audio;

/// <summary>A sound from content, named by its path below the content folder.</summary>
public sealed record SoundClip(string Path)
{
    public override string ToString() => Path;
}
