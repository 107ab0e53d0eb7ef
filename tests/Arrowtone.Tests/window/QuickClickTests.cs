using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>Clicks as quick as a tool or a fast hand makes them: the button goes down and up
/// within one poll, often while a frame is being drawn.</summary>
[Collection("window")]
public class QuickClickTests
{
    [SkippableFact]
    public void BackToBackClicks_EveryOneIsAPress()
    {
        GameProcess.RequireDisplay();
        Skip.If(!GameProcess.HasProgram("xdotool"), "no xdotool to send real clicks");
        using var folder = new TempFolder();
        const int clicks = 26;
        var clock = Stopwatch.StartNew();
        bool sent = false;
        var run = GameProcess.Run(folder, [], folder.File("prefs.json"), ["--scene", "1", "--frames", "540"], whileRunning: () =>
        {
            if (sent || clock.Elapsed < TimeSpan.FromSeconds(3))
                return;
            sent = true;
            // The Left button's centre is at (95, 500) on the canvas; the window is the canvas's size.
            GameProcess.Xdotool($"search --sync --name Arrowtone mousemove --window %1 95 500 sleep 0.2 click --repeat {clicks} --delay 40 1");
        });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(sent, "the clicks were never sent");

        Assert.Equal(clicks, run.Events("click").Count(e => e.Text("object") == "LeftButton"));
        Assert.Equal(clicks, run.Events("sound").Count());
    }
}
