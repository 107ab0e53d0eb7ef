using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>The reset chord with real key events in the window: a hand never presses two keys
/// in the same millisecond, so A and D a few milliseconds apart must still meet in one frame.</summary>
[Collection("window")]
public class ResetChordTests
{
    [SkippableTheory]
    [InlineData(5, true)]
    [InlineData(150, false)]
    public void AThenD_DeletesEverything_OnlyWhenTheyGoDownTogether(int millisecondsApart, bool deletes)
    {
        GameProcess.RequireDisplay();
        Skip.If(!GameProcess.HasProgram("xdotool"), "no xdotool to send real key events");
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"SelectedSkin\": 5, \"NotOurs\": 3}");
        var clock = Stopwatch.StartNew();
        bool sent = false;
        var run = GameProcess.Run(folder, [], prefs, ["--scene", "1", "--frames", "300"], whileRunning: () =>
        {
            if (sent || clock.Elapsed < TimeSpan.FromSeconds(3))
                return;
            sent = true;
            string seconds = (millisecondsApart / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameProcess.Xdotool($"search --sync --name Arrowtone keydown --delay 0 --window %@ a sleep {seconds} keydown --delay 0 --window %@ d sleep 0.1 keyup --window %@ a keyup --window %@ d");
        });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(sent, "the keys were never sent");

        Assert.True((deletes ? 1 : 0) == run.Events("store.deleteAll").Count(), run.Output);
        string stored = File.ReadAllText(prefs);
        Assert.Equal(deletes, !stored.Contains("SelectedSkin"));
        Assert.Equal(deletes, !stored.Contains("NotOurs"));
    }
}
