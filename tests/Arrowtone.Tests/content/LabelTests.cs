using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;

namespace Arrowtone.Tests.Content;

public class LabelTests
{
    /// <summary>Buttons that Escape presses but that take no player back out of a panel in
    /// words: the pause menu's Resume (play goes on), the title's Quit, the pause button that
    /// opens the menu, and the unlock offer's corner cross, a mark rather than a word.</summary>
    private static readonly string[] NotAWayBack = ["ResumeButton", "QuitButton", "PauseButton", "UnlockCloseButton"];

    /// <summary>Every list, panel and window of the shipped scenes that Escape leaves is left by a
    /// button that reads "Back": one word for one act, whichever panel it is.</summary>
    [Fact]
    public void EveryWayBackOutOfAPanel_ReadsBack()
    {
        var content = TestContent.Library;
        var ways = new List<string>();
        for (int scene = 0; scene < content.SceneCount; scene++)
            foreach (var o in content.BuildScene(scene).Objects())
                if (o.GetComponent<Button>() is Button b && b.Shortcuts.Contains(KeyCode.Escape) && !NotAWayBack.Contains(o.Name))
                    ways.Add($"{o.Name}: {b.Label}");
        Assert.Contains(ways, w => w.StartsWith("HelpCloseButton:", StringComparison.Ordinal));
        Assert.Contains(ways, w => w.StartsWith("SettingsBackButton:", StringComparison.Ordinal));
        Assert.All(ways, w => Assert.EndsWith(": Back", w));
    }
}
