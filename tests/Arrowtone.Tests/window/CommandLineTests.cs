using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>The executable's command line: bad options and script lines, broken content, and a
/// headless scripted run.</summary>
[Collection("window")]
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--ads sometimes", "sometimes")]
    [InlineData("--scene 9 --headless --frames 1", "--scene 9")]
    [InlineData("--seed ten", "ten")]
    [InlineData("--headless", "--frames")]
    public void BadOption_GivesOneLineNamingIt_AndExitCode2(string arguments, string named)
    {
        var (code, text) = Launch(arguments.Split(' '));
        Assert.Equal(2, code);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains(named, text);
    }

    [Theory]
    [InlineData("10 jump PlayButton", ":1:")]
    [InlineData("ten click PlayButton", ":1:")]
    [InlineData("5 keys Left\n6 keys Shift", "Shift")]
    public void BadScriptLine_GivesOneLineNamingIt_AndExitCode2(string script, string named)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("s.txt"), script);
        var (code, text) = Launch("--headless", "--script", folder.File("s.txt"));
        Assert.Equal(2, code);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains(named, text);
    }

    [Fact]
    public void BrokenContent_GivesOneLineWithFileAndPlace_AndExitCode1()
    {
        using var folder = new TempFolder();
        string copy = Path.Combine(folder.Path, "game");
        CopyFolder(AppContext.BaseDirectory, copy);
        string stage = Path.Combine(copy, "content", "scenes", "stage.json");
        File.WriteAllText(stage, File.ReadAllText(stage).Replace("\"type\": \"Contro\"", "\"type\": \"Contro2\""));

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(copy, "Arrowtone.Desktop.dll"), "--headless", "--frames", "1", "--prefs", folder.File("p.json") })
            start.ArgumentList.Add(a);
        var (code, text) = GameProcess.RunProcess(start, TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains("scenes/stage.json: $.objects[", text);
        Assert.Contains("no component type \"Contro2\"", text);
    }

    [Fact]
    public void HeadlessScript_PlaysLikeTheWindow()
    {
        using var folder = new TempFolder();
        var run = GameProcess.Run(folder, ["10 click PlayButton", "20 keys Left", "21 click SongsButton", "50 click Song3", "80 keys Left", "90 quit"],
            folder.File("prefs.json"), headless: true);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(["sounds/song0_L.wav", "sounds/song3_L.wav"], run.Events("sound").Select(e => e.Text("clip")));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptClickOfWhatIsNotOnTheCanvas_EndsTheRunWithOneLineAndExitCode2_AndTheStoreSaves(bool headless)
    {
        if (!headless)
            GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        var run = GameProcess.Run(folder, ["10 click PlayButton", "20 keys Left", "30 click Song1", "40 keys Left", "50 quit"],
            prefs, headless: headless);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Equal(["arrowtone: script frame 30: click Song1: \"Song1\" is off the canvas"],
            run.Output.Split('\n').Where(l => l.StartsWith("arrowtone:")));
        Assert.Single(run.Events("sound"));
        Assert.Contains("\"TapCount\": 1", File.ReadAllText(prefs));
    }

    private static (int, string) Launch(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        return GameProcess.RunProcess(start, TimeSpan.FromSeconds(60));
    }

    private static void CopyFolder(string from, string to)
    {
        from = Path.TrimEndingDirectorySeparator(from);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
