namespace Arrowtone.Platform.Content;

/// <summary>A broken content file: which file, where inside it, and what is wrong, in one line
/// (<c>scenes/stage.json: objects[12].components[1]: no component type "Contro2"</c>).</summary>
public sealed class ContentException(string file, string place, string problem)
    : Exception(place.Length > 0 ? $"{file}: {place}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
}
