namespace Arrowtone.Tests.Window;

/// <summary>Real key and mouse events sent to the window with xdotool, as a person's hands would.</summary>
public class RealInputTests
{
    /// <summary>A hand never presses two keys in the same millisecond, so A and D a few
    /// milliseconds apart must still meet in one frame.</summary>
    [SkippableTheory]
    [InlineData(5, true)]
    [InlineData(150, false)]
    public void AThenD_DeletesEverything_OnlyWhenTheyGoDownTogether(int millisecondsApart, bool deletes)
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"SelectedSkin\": 5, \"NotOurs\": 3}");
        string seconds = (millisecondsApart / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var run = GameProcess.RunWithRealInput(folder, prefs, 420,
            $"search --sync --name Arrowtone keydown --delay 0 --window %@ a sleep {seconds} keydown --delay 0 --window %@ d sleep 0.1 keyup --window %@ a keyup --window %@ d");

        Assert.True((deletes ? 1 : 0) == run.Events("store.deleteAll").Count(), run.Output);
        string stored = File.ReadAllText(prefs);
        Assert.Equal(deletes, !stored.Contains("SelectedSkin"));
        Assert.Equal(deletes, !stored.Contains("NotOurs"));
    }

    /// <summary>The game held up (stopped, as a busy machine can hold it) while four keys are
    /// pressed 10 ms apart: when it runs again they all reach it in one poll, and every one
    /// presses its button, in the order it was made (a frame used to keep a set of the keys that
    /// went down, so Left, Left, Right, Left came out as Left, Right).</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void PressesThatArriveTogether_AllCount_InOrder()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        var run = GameProcess.RunWithRealInput(folder, prefs, 300, () =>
        {
            string pid = GameProcess.Tool("xdotool", "search --sync --name Arrowtone getwindowpid").Trim();
            GameProcess.Tool("kill", $"-STOP {pid}");
            try
            {
                GameProcess.Xdotool("search --sync --name Arrowtone key --delay 10 --window %@ Left Left Right Left");
            }
            finally
            {
                GameProcess.Tool("kill", $"-CONT {pid}");
            }
        });

        Assert.Equal(["LeftButton", "LeftButton", "RightButton", "LeftButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Contains("\"TapCount\": 4", File.ReadAllText(prefs));
    }

    [SkippableFact]
    public void ResizedWindow_MapsTheMouseThroughTheLetterbox_AndKeysPressTheirButtons()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        // 960x700 scales the canvas by 0.75 with 80 pixels above and below: the Songs button,
        // at (970, 44) on the canvas, sits at (727, 113) in the window.
        // The list slides away in 0.35 s of game time, which on a loaded machine runs behind the
        // wall clock (a frame's step is capped): the action key waits 1.5 s, not 0.6, for the
        // stage's buttons to be back on the canvas.
        var run = GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 600,
            "search --sync --name Arrowtone windowsize %1 960 700 sleep 0.5 " +
            "mousemove --window %1 727 113 sleep 0.2 mousedown 1 sleep 0.08 mouseup 1 sleep 0.8 " +
            "key --window %@ Escape sleep 1.5 key --window %@ Left");

        Assert.Equal(["SongsButton", "SongsBackButton", "LeftButton"], run.Events("click").Select(e => e.Text("object")));
        Assert.Equal(["OpenSongs", "CloseSongs", "PoseLeft"], run.Events("trigger").Select(e => e.Text("name")));
    }
}
