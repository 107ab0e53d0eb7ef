namespace Arrowtone.Tests.Window;

/// <summary>In the real window, clicks reach only what the canvas shows.</summary>
public class CanvasInputTests
{
    private static readonly (int, int, int) DefaultSky = (107, 190, 255);

    [SkippableFact]
    public void SkinsPressedWhileTheSongListSlidesIn_OpensNothing_AndOneEscapeShowsTheStage()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string shot = folder.File("after.png");
        var run = GameProcess.Run(folder, [
            "10 click PlayButton",
            "40 click SongsButton",
            "45 click SkinsButton",
            "90 keys Escape",
            $"130 screenshot {shot}",
            "140 quit",
        ], folder.File("prefs.json"));
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.Equal(["OpenSongs", "CloseSongs"],
            run.Events("trigger").Where(e => e.Text("object").StartsWith("Panels")).Select(e => e.Text("name")));
        using var after = new Screenshot(shot);
        Assert.True(Screenshot.Distance(after.Average(160, 90, 40, 40), DefaultSky) < 40, "a list still covers the stage");
    }

    [SkippableFact]
    public void ClickOnTheLetterboxBar_PressesNothing_ThoughAListWaitsThereOffTheCanvas()
    {
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("windowsize %1 1280 400");
        game.WaitFor("window", e => e.GetProperty("height").GetInt32() == 400);
        // 1280x400 scales the canvas by 5/9 with bars 284 pixels wide left and right. The back
        // button of the skin list waits at (1360, 44) on the canvas, which is (1040, 24) on the
        // right bar; the Songs button, at (970, 44), is (823, 24). The pointer moves on only
        // once the game has the first click.
        game.Send("mousemove --window %1 1040 24 sleep 0.1 click 1");
        game.WaitForTap();
        game.Send("mousemove --window %1 823 24 sleep 0.1 click 1");
        game.WaitForClick("SongsButton");
        var run = game.Close();

        Assert.Equal(["SongsButton"], run.Events("click").Select(e => e.Text("object")));
    }
}
