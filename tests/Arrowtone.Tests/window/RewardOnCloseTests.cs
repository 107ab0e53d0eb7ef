using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>A rewarded video that has played to its end pays its reward also when the game
/// closes over it, before the player pressed Close.</summary>
public class RewardOnCloseTests
{
    /// <summary>The unlock road up to the video: it shows from frame 160 and has played its
    /// five seconds by frame 460.</summary>
    private static readonly string[] ToTheVideo =
        ["10 click PlayButton", "80 click SkinsButton", "130 click Skin5", "160 click UnlockConfirmButton"];

    [SkippableTheory]
    [InlineData("480 quit", 1)]
    [InlineData("--frames 480", 1)]
    [InlineData("300 quit", 0)]
    public void ClosingTheGameOverARewardedVideo_StoresTheUnlockOnlyOnceTheVideoHasPlayedToItsEnd(string end, int stored)
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"SkinUnlocked5\": 0}");
        string[] script = end.StartsWith("--") ? ToTheVideo : [.. ToTheVideo, end];
        string[] extra = end.StartsWith("--") ? end.Split(' ') : [];

        var run = GameProcess.Run(folder, script, prefs, extra);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Events("ad.call"), e => e.Text("operation") == "show" && e.Text("placement") == "rewardedVideo");
        Assert.Equal(stored == 1 ? ["Finished"] : [], run.Events("ad.callback").Where(e => e.Text("operation") == "finish").Select(e => e.Text("result")));
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(stored, doc.RootElement.GetProperty("SkinUnlocked5").GetInt32());
    }
}
