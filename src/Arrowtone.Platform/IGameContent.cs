namespace Arrowtone.Platform;

/// <summary>The content as the runtime needs it: the scenes it builds by build index, and the
/// folder they were read from. Loaded and checked before the runtime is made.</summary>
public interface IGameContent
{
    /// <summary>The folder the content was read from.</summary>
    string Root { get; }

    int SceneCount { get; }

    /// <summary>A fresh copy of the scene of <paramref name="buildIndex"/>: its objects built, none started.</summary>
    Scene BuildScene(int buildIndex);
}
