using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Takes;

/// <summary>Renders takes of a given length (600 presses in 3 minutes, and shorter and longer
/// ones at the same pace) and prints how many times faster than real time each renders and the
/// managed memory it held at its peak; then the same length with the groove and four loop
/// layers, to its mix and its stems, as the takes list exports a take with layers.</summary>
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
                var take = Make(length, layers: 0);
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
            {
                var take = Make(seconds, layers: 4);
                GC.Collect();
                long before = GC.GetTotalMemory(true);
                long peak = 0;
                var clock = Stopwatch.StartNew();
                var files = Stems(take, folder, _ => peak = Math.Max(peak, GC.GetTotalMemory(false)));
                clock.Stop();
                Console.WriteLine($"{seconds} s take with the groove and 4 layers, {take.Presses.Count} sounds: mix and {files - 1} stems in " +
                    $"{clock.Elapsed.TotalSeconds:F2} s, {seconds / clock.Elapsed.TotalSeconds:F0} times real time; managed memory at most " +
                    $"{(peak - before) / 1e6:F1} MB over the start");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The mix and the stems of <paramref name="take"/>, as the takes list writes them; returns the files.</summary>
    private static int Stems(Take take, string folder, Action<double> progress)
    {
        return 1 + TakeExport.RenderWithStems(take, ContentLibrary.DefaultRoot, Path.Combine(folder, "take.wav"), Path.Combine(folder, "stems"), "take",
            "bench", progress).Count;
    }

    /// <summary>A take of <paramref name="seconds"/> with a press every 0.3 s over every song and
    /// action; with <paramref name="layers"/>, also a groove bar every 2 s and each layer's repeat
    /// of a sound every 0.5 s.</summary>
    private static Take Make(int seconds, int layers)
    {
        var random = new Random(5);
        string[] suffix = ["L", "D", "U", "R", "YA", "QQ"];
        var presses = new List<TakePress>();
        long end = (long)seconds * Mixer.SampleRate;
        for (long at = 0; at < end; at += Mixer.SampleRate * 3 / 10)
        {
            int song = random.Next(4), action = random.Next(6);
            presses.Add(new TakePress(at, suffix[action], song, $"sounds/song{song}_{suffix[action]}.wav", 0.8f));
        }
        if (layers > 0)
        {
            for (long at = 0; at < end; at += 2 * Mixer.SampleRate)
                presses.Add(new TakePress(at, "Beat", 1, "sounds/song1_B1.wav", 0.8f));
            for (int layer = 1; layer <= layers; layer++)
                for (long at = layer * Mixer.SampleRate / 10; at < end; at += Mixer.SampleRate / 2)
                {
                    int action = random.Next(4);
                    presses.Add(new TakePress(at, suffix[action], 1, $"sounds/song1_{suffix[action]}.wav", 0.8f, Layer: layer));
                }
            presses.Sort((a, b) => a.At.CompareTo(b.At));
        }
        return new Take("bench", DateTimeOffset.UtcNow, end, presses);
    }
}
