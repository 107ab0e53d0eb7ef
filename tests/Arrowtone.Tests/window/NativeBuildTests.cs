namespace Arrowtone.Tests.Window;

/// <summary>The ahead-of-time native executable in a real window, beside the build that runs on
/// the .NET runtime.</summary>
public class NativeBuildTests
{
    [SkippableFact]
    public void NativeBuild_PlaysAScriptEventForEventLikeTheRuntimeBuild()
    {
        GameProcess.RequireDisplay();
        string native = ReleaseBuild.Native;
        Assert.True(File.Exists(native), $"no native executable at {native}");
        using var folder = new TempFolder();
        string shot = folder.File("native.png");
        string[] script = [
            "10 click PlayButton", "40 keys Left", "60 click DownButton", "80 keys Space",
            "100 click SongsButton", "150 click Song2", "200 keys Right",
            "240 click SkinsButton", "290 click Skin5", $"330 screenshot {shot}", "340 quit",
        ];
        var jit = GameProcess.Run(folder, script, folder.File("jit.json"));
        var aot = GameProcess.Run(folder, script, folder.File("native.json"), program: native);
        Assert.True(jit.ExitCode == 0, jit.Output);
        Assert.True(aot.ExitCode == 0, aot.Output);

        // On a busy machine each game says how busy it found it, with a count of the moment, and
        // where the sound server ran out of its sound; its ticks carry its clock; everything else
        // the two play is the same, event for event.
        static IEnumerable<string> Played(GameProcess.Result run) => run.Trace
            .Where(e => !(e.Text("event") == "log" && e.Text("text").StartsWith("the machine is busy", StringComparison.Ordinal)))
            .Where(e => e.Text("event") is not ("tick" or "audio.break"))
            .Select(e => e.GetRawText());
        Assert.Equal(Played(jit), Played(aot));
        Assert.Equal(File.ReadAllText(folder.File("jit.json")), File.ReadAllText(folder.File("native.json")));
        using var picture = new Screenshot(shot);
        Assert.True(Screenshot.Distance(picture.Average(160, 90, 40, 40), (168, 243, 239)) < 40, "the native build does not show the beach");
    }
}
