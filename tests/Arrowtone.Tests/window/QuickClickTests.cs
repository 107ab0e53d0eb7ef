namespace Arrowtone.Tests.Window;

/// <summary>Clicks as quick as a tool or a fast hand makes them: the button goes down and up
/// within one poll, often while a frame is being drawn.</summary>
public class QuickClickTests
{
    [SkippableFact]
    public void BackToBackClicks_EveryOneIsAPress()
    {
        using var folder = new TempFolder();
        const int clicks = 26;
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        // The Left button's centre is at (95, 500) on the canvas; the window is the canvas's size.
        game.Send($"mousemove --window %1 95 500 sleep 0.1 click --repeat {clicks} --delay 40 1");
        // A click that was lost never comes, and the wait for it gives up.
        for (int i = 0; i < clicks; i++)
            game.WaitForClick("LeftButton");
        var run = game.Close();

        Assert.Equal(clicks, run.Events("click").Count(e => e.Text("object") == "LeftButton"));
        Assert.Equal(clicks, run.Events("sound").Count());
    }
}
