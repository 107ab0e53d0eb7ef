using Arrowtone.Platform;

namespace Arrowtone.Navigation;

/// <summary>A button that replaces the open scene by the scene of build index <see cref="level"/>.
/// The one that leads to the stage also goes there when a take file is handed to the game (named
/// on its command line, dropped on its window) while another scene shows: the stage plays it.</summary>
public sealed class SceneC : Component
{
    /// <summary>The stage's build index, where take files are opened.</summary>
    public const int StageLevel = 1;

    public int level;

    public void LoadTo() => LoadScene(level);

    public override void Update()
    {
        if (level == StageLevel && Runtime.AnyOpened && Runtime.Scene?.BuildIndex != StageLevel)
            LoadTo();
    }
}
