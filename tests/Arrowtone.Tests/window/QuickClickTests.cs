namespace Arrowtone.Tests.Window;

/// <summary>Clicks as quick as a tool or a fast hand makes them: the button goes down and up
/// within one poll, often while a frame is being drawn.</summary>
public class QuickClickTests
{
    [SkippableFact]
    public void BackToBackClicks_EveryOneIsAPress()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        const int clicks = 26;
        // The Left button's centre is at (95, 500) on the canvas; the window is the canvas's size.
        var run = GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 540,
            $"search --sync --name Arrowtone mousemove --window %1 95 500 sleep 0.2 click --repeat {clicks} --delay 40 1");

        Assert.Equal(clicks, run.Events("click").Count(e => e.Text("object") == "LeftButton"));
        Assert.Equal(clicks, run.Events("sound").Count());
    }
}
