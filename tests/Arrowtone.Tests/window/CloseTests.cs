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
        // Without the close each game would run 40 s (--frames 2400).
        var runs = Enumerable.Range(0, games).Select(i => (Prefs: folder.File($"prefs{i}.json"),
            Process: GameProcess.Launch(folder, ["--scene", "1", "--frames", "2400", "--prefs", folder.File($"prefs{i}.json"), "--seed", "7"]))).ToArray();
        var outputs = runs.Select(r => (Out: r.Process.StandardOutput.ReadToEndAsync(), Err: r.Process.StandardError.ReadToEndAsync())).ToArray();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(4));
            for (int i = 0; i < games; i++)
                Assert.True(WaitForWindow(runs[i].Process.Id), runs[i].Process.HasExited
                    ? $"the game ended with {runs[i].Process.ExitCode} before it showed its window: {outputs[i].Out.Result}{outputs[i].Err.Result}"
                    : $"the game never showed its window (still running after {WindowWait.TotalSeconds + 4:F0} s)");
            var closed = new Stopwatch[games];
            for (int i = 0; i < games; i++)
            {
                Thread.Sleep((37 * i) % 23);
                Assert.True(X11Window.RequestClose(GameProcess.DisplayName, runs[i].Process.Id), "no window to close");
                closed[i] = Stopwatch.StartNew();
            }
            for (int i = 0; i < games; i++)
            {
                bool ended = runs[i].Process.WaitForExit(TimeSpan.FromSeconds(15));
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

    private static readonly TimeSpan WindowWait = TimeSpan.FromSeconds(20);

    private static bool WaitForWindow(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WindowWait)
        {
            if (X11Window.HasWindow(GameProcess.DisplayName, pid))
                return true;
            Thread.Sleep(100);
        }
        return false;
    }
}
