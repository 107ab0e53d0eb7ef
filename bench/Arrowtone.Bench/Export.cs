using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Takes;

/// <summary>Renders takes of a given length (600 presses in 3 minutes, and shorter and longer
/// ones at the same pace) and prints how many times faster than real time each renders and the
/// managed memory it held at its peak.</summary>
internal static class Export
{
    public static int Run(int seconds)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"arrowtone-bench-export-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            foreach (int length in new[] { seconds / 6, seconds, seconds * 4 })
            {
                var take = Make(length);
                GC.Collect();
                long before = GC.GetTotalMemory(true);
                long peak = 0;
                var clock = Stopwatch.StartNew();
                TakeExport.Render(take, ContentLibrary.DefaultRoot, Path.Combine(folder, "take.wav"), "bench", _ => peak = Math.Max(peak, GC.GetTotalMemory(false)));
                clock.Stop();
                Console.WriteLine($"{length} s take, {take.Presses.Count} presses: rendered in {clock.Elapsed.TotalSeconds:F2} s, " +
                    $"{length / clock.Elapsed.TotalSeconds:F0} times real time; managed memory at most {(peak - before) / 1e6:F1} MB over the start, " +
                    $"file {new FileInfo(Path.Combine(folder, "take.wav")).Length / 1e6:F1} MB");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A take of <paramref name="seconds"/> with a press every 0.3 s over every song and action.</summary>
    private static Take Make(int seconds)
    {
        var random = new Random(5);
        string[] suffix = ["L", "D", "U", "R", "YA", "QQ"];
        var presses = new List<TakePress>();
        for (long at = 0; at < (long)seconds * Mixer.SampleRate; at += Mixer.SampleRate * 3 / 10)
        {
            int song = random.Next(4), action = random.Next(6);
            presses.Add(new TakePress(at, suffix[action], song, $"sounds/song{song}_{suffix[action]}.wav", 0.8f));
        }
        return new Take("bench", DateTimeOffset.UtcNow, (long)seconds * Mixer.SampleRate, presses);
    }
}
