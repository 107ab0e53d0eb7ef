using System.Diagnostics;
using Xunit.Abstractions;

namespace Arrowtone.Tests.Window;

/// <summary>The window's close button, as a window manager sends it.</summary>
public class CloseTests(ITestOutputHelper output)
{
    /// <summary>A close request lands at any moment of a frame: while it is drawn, between
    /// polls, while the loop waits. Several games, each closed once at its own moment of a frame
    /// (the requests a few milliseconds apart), catch a request that a later poll forgets.</summary>
    [SkippableFact]
    public void EveryCloseRequest_EndsTheGame_WithExitCodeZero()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        const int games = 5;
        // Without the close each game would run ten minutes (--frames 36000).
        var runs = Enumerable.Range(0, games).Select(i => (Trace: folder.File($"trace{i}.jsonl"),
            Process: GameProcess.Launch(folder, ["--scene", "1", "--frames", "36000", "--prefs", folder.File($"prefs{i}.json"), "--seed", "7",
                "--trace", folder.File($"trace{i}.jsonl")]))).ToArray();
        var outputs = runs.Select(r => (Out: r.Process.StandardOutput.ReadToEndAsync(), Err: r.Process.StandardError.ReadToEndAsync())).ToArray();
        try
        {
            // Each game is in its frame loop once it has drawn its window.
            for (int i = 0; i < games; i++)
                Assert.True(WaitForWindow(runs[i].Trace, runs[i].Process), runs[i].Process.HasExited
                    ? $"the game ended with {runs[i].Process.ExitCode} before it showed its window: {outputs[i].Out.Result}{outputs[i].Err.Result}"
                    : $"the game never showed its window (still running after {LiveGame.Patience.TotalSeconds:F0} s)");
            var closed = new Stopwatch[games];
            for (int i = 0; i < games; i++)
            {
                Thread.Sleep((37 * i) % 23);
                Assert.True(X11Window.RequestClose(GameProcess.DisplayName, runs[i].Process.Id), "no window to close");
                closed[i] = Stopwatch.StartNew();
            }
            for (int i = 0; i < games; i++)
            {
                bool ended = runs[i].Process.WaitForExit(LiveGame.Patience);
                output.WriteLine($"game {i}: ended {ended}, {closed[i].Elapsed.TotalMilliseconds:F0} ms after its close request");
                Assert.True(ended, $"game {i} ignored its close request");
                Assert.True(runs[i].Process.ExitCode == 0, outputs[i].Out.Result + outputs[i].Err.Result);
            }
        }
        finally
        {
            foreach (var r in runs)
                if (!r.Process.HasExited)
                    r.Process.Kill(entireProcessTree: true);
        }
    }

    private static bool WaitForWindow(string trace, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < LiveGame.Patience && !game.HasExited)
        {
            if (File.Exists(trace) && Shown(trace))
                return true;
            Thread.Sleep(20);
        }
        return false;
    }

    private static bool Shown(string trace)
    {
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Contains("\"event\":\"window\"", StringComparison.Ordinal);
    }
}
