/*
 * Plays a headless scene whose preference store is backed by a file in a temporary folder, one
 * press at a time. Each press is stepped frame by frame until the file's text holds the tap count
 * that the store gave after the press's first step, and that wait is its delay. Each step's time
 * goes to one of two lists, by whether the file's write time moved meanwhile. The folder is
 * deleted even when a press times out.
 */
using System.Diagnostics;
using Arrowtone;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Registry;

/// <summary>
/// The preference file under play at a real frame rate: how long after a press its value is on
/// disk, with frames paced at <c>fps</c> by sleeping and each frame's step the real time since
/// the last, capped at 0.1 s, as in the window; and what a frame's step costs when the file was
/// written during it, against the other frames.
/// </summary>
internal static class Saves
{
    public static int Run(int fps, int presses)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"arrowtone-bench-saves-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.json");
        try
        {
            var store = PreferenceStore.Open(path, Console.Error.WriteLine);
            using var host = new HeadlessHost(ArrowtoneComponents.LoadContent(), scene: 1, prefs: store, seed: 1);
            host.Step();
            var frame = TimeSpan.FromSeconds(1.0 / fps);
            var input = new FrameInput();
            var delays = new List<double>();
            var quiet = new List<double>();
            var saving = new List<double>();
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            const int warmUp = 5;
            for (int press = 0; press < presses + warmUp; press++)
            {
                // The first five presses only warm up: their samples are dropped here, so 20
                // presses run 25 and report 20 delays.
                if (press == warmUp)
                {
                    delays.Clear();
                    quiet.Clear();
                    saving.Clear();
                }
                input.KeyDown(KeyCode.LeftArrow);
                int tapCount = -1;
                var pressedAt = clock.Elapsed;
                while (true)
                {
                    var frameStart = clock.Elapsed;
                    // A missing file counts as the default time, so the step during which the file
                    // first appears is counted as a saving one.
                    var written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default;
                    long t0 = Stopwatch.GetTimestamp();
                    host.Runtime.Step(input, (float)Math.Clamp((frameStart - last).TotalSeconds, 0, 0.1));
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    last = frameStart;
                    // Clearing here gives the key press to the first step only; the later frames
                    // of the wait run without it.
                    input.Clear();
                    bool wrote = File.Exists(path) && File.GetLastWriteTimeUtc(path) != written;
                    (wrote ? saving : quiet).Add(ms);
                    if (tapCount < 0)
                        tapCount = store.GetInt("TapCount");
                    // The newline ends the number, so a count of 1 is not found in a line that
                    // says 12.
                    if (File.Exists(path) && File.ReadAllText(path).Contains($"\"TapCount\": {tapCount}\n"))
                        break;
                    if (clock.Elapsed - pressedAt > TimeSpan.FromSeconds(5))
                        throw new TimeoutException("a press did not reach the file in 5 s");
                    // Sleeps only what the frame has left: at 60 fps, 4 ms of work leaves about
                    // 12.7 ms. A late frame does not sleep.
                    var left = frame - (clock.Elapsed - frameStart);
                    if (left > TimeSpan.Zero)
                        Thread.Sleep(left);
                }
                delays.Add((clock.Elapsed - pressedAt).TotalSeconds);
            }
            Console.WriteLine($"{fps} fps, {presses} presses: press to file (seen at the next frame) median {Median(delays):F3} s, max {delays.Max():F3} s; " +
                $"step of a frame with no save median {Median(quiet):F3} ms, max {quiet.Max():F3} ms ({quiet.Count} frames); " +
                $"of a frame during which the file was written median {(saving.Count > 0 ? Median(saving) : 0):F3} ms, max {(saving.Count > 0 ? saving.Max() : 0):F3} ms ({saving.Count} frames)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// For an even count this is the upper middle value: of 20, the eleventh smallest. An empty
    /// list throws, hence the caller's check on saving.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
