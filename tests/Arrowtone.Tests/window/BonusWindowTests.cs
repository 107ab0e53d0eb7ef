namespace Arrowtone.Tests.Window;

/// <summary>The bonus stage's badge and lights in the real window.</summary>
public class BonusWindowTests
{
    /// <summary>A real click on the locked badge shows what the bonus asks; with the bonus
    /// earned, the same place is the lit badge, and its click says what was earned.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOnTheBadge_SaysWhatTheBonusAsks_OrWhatItGave(bool earned)
    {
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        if (earned)
            File.WriteAllText(prefs, """{"OverlayUnlocked": 1}""");
        using var game = LiveGame.Start(folder, prefs);
        // The window is the canvas's size: the badge's middle is at (640, 50).
        game.Send("mousemove --window %1 640 50 sleep 0.1 click 1");
        game.WaitFor("bonus.card");
        var run = game.Close();

        Assert.Equal([earned ? "BonusBadge" : "UnlockOverlayObject"], run.Events("click").Select(e => e.Text("object")));
        var card = Assert.Single(run.Events("bonus.card"));
        Assert.Equal(earned, card.GetProperty("earned").GetBoolean());
        Assert.Empty(run.Events("fault"));
    }

    /// <summary>Earned, the stage's lights shine while the groove plays and go with it: the
    /// pixels under a light differ from the stage without it.</summary>
    [SkippableFact]
    public void TheLights_ShineWhileTheGroovePlays()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        // The space stage: dark, so a light shows plainly.
        File.WriteAllText(prefs, """{"OverlayUnlocked": 1, "SelectedSkin": 7}""");
        string Shot(string name) => folder.File(name + ".png");
        var run = GameProcess.Run(folder, [
            $"20 screenshot {Shot("before")}", "25 keys B", $"90 screenshot {Shot("on")}", "100 keys B", $"130 screenshot {Shot("off")}", "140 quit",
        ], prefs, ["--scene", "1"]);
        Assert.True(run.ExitCode == 0, run.Output);

        // Under the first light, below the top row's buttons: it covers this spot on either swing.
        using var before = new Screenshot(Shot("before"));
        using var on = new Screenshot(Shot("on"));
        using var off = new Screenshot(Shot("off"));
        var dark = before.Average(160, 84, 10, 14);
        Assert.True(Screenshot.Distance(on.Average(160, 84, 10, 14), dark) > 40, $"no light: {on.Average(160, 84, 10, 14)} against {dark}");
        Assert.True(Screenshot.Distance(off.Average(160, 84, 10, 14), dark) < 12, "the light stays with the groove off");
    }
}
