using System.Diagnostics;
using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>The game killed at any instant: the preference file is whole every time, holds every
/// value it held, and the temporary files a kill in the middle of a save leaves behind are gone
/// at the next start.</summary>
[LongRunning(43)]
public class KillTests
{
    /// <summary>SIGKILL while every frame presses a button (a set a frame, a save every half
    /// second), at instants spread over the run.</summary>
    [Fact]
    public void KillDuringPlay_NeverTearsTheFile_AndTheNextStartLeavesNoTemporaryFile()
    {
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        var script = new[] { "10 click PlayButton" }.Concat(Enumerable.Range(40, 200_000).Select(f => $"{f} keys {(f % 2 == 0 ? "Left" : "Right")}"));
        File.WriteAllLines(folder.File("s.txt"), script.Append("200100 quit"));
        var random = new Random(3);
        for (int run = 0; run < 16; run++)
        {
            var before = File.Exists(prefs) ? File.GetLastWriteTimeUtc(prefs) : default;
            using var game = Start("--headless", "--script", folder.File("s.txt"), "--prefs", prefs, "--ads", "nofill");
            // Once this run has saved (so it is pressing and saving), at any instant of the next
            // 1.2 s: a save comes every half second.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < GameProcess.Patience && !game.HasExited && (File.Exists(prefs) ? File.GetLastWriteTimeUtc(prefs) : default) == before)
                Thread.Sleep(5);
            Thread.Sleep(random.Next(1200));
            game.Kill();
            game.WaitForExit();
            if (File.Exists(prefs))
                Assert.True(IsWhole(prefs), $"run {run}: the file is torn: {File.ReadAllText(prefs)}");
        }
        Assert.True(File.Exists(prefs), "no save in 16 runs");

        using (var last = Start("--headless", "--frames", "1", "--prefs", prefs))
            last.WaitForExit();

        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName)
            .Where(n => n!.StartsWith("prefs.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    /// <summary>SIGTERM while the window is still coming up, before the game has its handler for
    /// it: the process ends (143 then, 0 after), and the stored values are all still there.</summary>
    [SkippableFact]
    public void TermDuringStart_LosesNoValue()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        const string stored = """{"SelectedSkin": 5, "SkinUnlocked5": 1, "TapCount": 7}""";
        File.WriteAllText(prefs, stored);
        var codes = new List<int>();
        for (int delay = 0; delay <= 900; delay += 75)
        {
            using var game = Start("--prefs", prefs, "--ads", "nofill");
            Thread.Sleep(delay);
            Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
            Assert.True(game.WaitForExit(GameProcess.Patience), $"SIGTERM {delay} ms after the start did not end the game");
            codes.Add(game.ExitCode);
            Assert.Equal(JsonDocument.Parse(stored).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())),
                JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())));
        }
        Assert.All(codes, c => Assert.True(c is 0 or 143, $"exit codes {string.Join(", ", codes)}"));
    }

    private static bool IsWhole(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        if (!arguments.Contains("--headless"))
            start.InTestSession();
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
