namespace Arrowtone.Tests.Window;

/// <summary>Real key and mouse events sent to the window with xdotool, as a person's hands would.</summary>
public class RealInputTests
{
    /// <summary>A hand never presses two keys in the same millisecond, so A and D a few
    /// milliseconds apart must still meet in one frame; D pressed once the game has taken A into
    /// a frame deletes nothing. The keys are held apart by what the game says it saw, not by a
    /// sleep: a busy machine can hold a frame back for longer than any sleep, and two keys that
    /// go down within one frame are the chord, however long that frame took.</summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThenD_DeletesEverything_OnlyWhenTheyGoDownInOneFrame(bool together)
    {
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"SelectedSkin\": 5, \"NotOurs\": 3}");
        using var game = LiveGame.Start(folder, prefs);
        if (together)
            game.Send("keydown --delay 0 --window %@ a sleep 0.005 keydown --delay 0 --window %@ d");
        else
        {
            // Keys reach the game in order: once the Left after A is pressed, A was in that
            // frame or an earlier one, and D can only come in a later one.
            game.Send("keydown --delay 0 --window %@ a key --window %@ Left");
            game.WaitForClick("LeftButton");
            game.Send("keydown --delay 0 --window %@ d");
        }
        game.Send("sleep 0.1 keyup --window %@ a keyup --window %@ d key --window %@ Left");
        game.WaitForClick("LeftButton");
        var run = game.Close();

        Assert.True((together ? 1 : 0) == run.Events("store.deleteAll").Count(), run.Output);
        string stored = File.ReadAllText(prefs);
        Assert.Equal(together, !stored.Contains("SelectedSkin"));
        Assert.Equal(together, !stored.Contains("NotOurs"));
    }

    /// <summary>The game held up (stopped, as a busy machine can hold it) while four keys are
    /// pressed 10 ms apart: when it runs again they all reach it in one poll, and every one
    /// presses its button, in the order it was made (a frame used to keep a set of the keys that
    /// went down, so Left, Left, Right, Left came out as Left, Right).</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void PressesThatArriveTogether_AllCount_InOrder()
    {
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        using var game = LiveGame.Start(folder, prefs);
        string pid = game.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameProcess.Tool("kill", $"-STOP {pid}");
        try
        {
            game.Send("key --delay 10 --window %@ Left Left Right Left");
        }
        finally
        {
            GameProcess.Tool("kill", $"-CONT {pid}");
        }
        for (int i = 0; i < 4; i++)
            game.WaitFor("click");
        var run = game.Close();

        Assert.Equal(["LeftButton", "LeftButton", "RightButton", "LeftButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Contains("\"TapCount\": 4", File.ReadAllText(prefs));
    }

    [SkippableFact]
    public void ResizedWindow_MapsTheMouseThroughTheLetterbox_AndKeysPressTheirButtons()
    {
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("windowsize %1 960 700");
        game.WaitFor("window", e => e.GetProperty("width").GetInt32() == 960 && e.GetProperty("height").GetInt32() == 700);
        game.Send("key --window %@ Left");
        game.WaitForClick("LeftButton");
        // 960x700 scales the canvas by 0.75 with 80 pixels above and below: the Songs button,
        // at (970, 44) on the canvas, sits at (727, 113) in the window.
        game.Send("mousemove --window %1 727 113 sleep 0.1 mousedown 1 sleep 0.08 mouseup 1");
        game.WaitForClick("SongsButton");
        game.Settle();
        game.Send("key --window %@ Escape");
        game.WaitForClick("SongsBackButton");
        var run = game.Close();

        Assert.Equal(["LeftButton", "SongsButton", "SongsBackButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Equal(["PoseLeft", "OpenSongs", "CloseSongs"], run.Events("trigger").Select(e => e.Text("name")));
    }
}
