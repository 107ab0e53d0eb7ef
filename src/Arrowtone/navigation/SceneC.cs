using Arrowtone.Platform;

namespace Arrowtone.Navigation;

/// <summary>A button that replaces the open scene by the scene of build index <see cref="level"/>.</summary>
public sealed class SceneC : Component
{
    public int level;

    public void LoadTo() => LoadScene(level);
}
