using System.Diagnostics;
using Arrowtone;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Registry;
using Arrowtone.Rhythm;

/// <summary>The sound card's callback with the loop's eight layers, the groove and live presses
/// (a press every quarter second), beside the same without layers: the time one callback of a
/// 7 ms buffer takes to render, as a share of those 7 ms. The stage runs headless; the engine
/// renders each frame's audio in 336-frame buffers, as the device would ask for it.</summary>
internal static class Layers
{
    private const int Period = Mixer.SampleRate * 7 / 1000;

    public static int Run(int seconds)
    {
        var engine = new AudioEngine(ContentLibrary.DefaultRoot);
        var settings = new PreferenceStore();
        BeatSettings.SetBeatOn(settings, true);
        LoopSettings.SetBars(settings, 1);
        var content = ArrowtoneComponents.LoadContent();
        // No full-screen ad: one would hold the groove, and the layers with it.
        using var host = new HeadlessHost(content, scene: 1, prefs: new PreferenceStore(),
            ads: new LocalAdService(content.Ads, AdFill.NoFill), seed: 1, audio: engine, settings: settings);
        var buffer = new float[Period * 2];
        var looper = host.Get<Looper>("Looper");
        KeyCode[] keys = [KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space];
        int step = 0;
        List<double> Play(double forSeconds, bool measure, Func<bool>? until = null)
        {
            var costs = new List<double>();
            long end = engine.Clock + (long)(forSeconds * Mixer.SampleRate);
            while (engine.Clock < end && !(until?.Invoke() ?? false))
            {
                // A press every quarter second, each action in turn.
                if (step++ % 15 == 0)
                    host.Keys(keys[step / 15 % keys.Length]);
                host.Step();
                // The step's frames in whole buffers, the rest in a short one (not counted).
                for (long left = HeadlessHost.FramesPerStep; left > 0; left -= Period)
                {
                    int frames = (int)Math.Min(Period, left);
                    long start = Stopwatch.GetTimestamp();
                    engine.Render(buffer.AsSpan(0, 2 * frames));
                    if (measure && frames == Period)
                        costs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
            return costs;
        }

        Play(3, measure: false);
        for (int i = 0; i < Looper.MaxLayers; i++)
        {
            looper.Toggle();
            Play(10, measure: false, until: () => !looper.Layers[^1].Recording);
        }
        Console.WriteLine($"{looper.Layers.Count} layers of {looper.Layers.Sum(l => l.Notes.Count)} notes in all");
        Play(5, measure: false);
        var with = Play(seconds, measure: true);
        looper.Clear();
        Play(5, measure: false);
        var without = Play(seconds, measure: true);
        Report("groove, presses and 8 layers", with);
        Report("groove and presses, no layers", without);
        return 0;
    }

    private static void Report(string what, List<double> costs)
    {
        costs.Sort();
        double period = 1000.0 * Period / Mixer.SampleRate;
        double Share(double ms) => 100 * ms / period;
        double mean = costs.Average(), p99 = costs[(int)(costs.Count * 0.99)], max = costs[^1];
        Console.WriteLine($"{what}: {costs.Count} callbacks of {period:F0} ms; mean {mean * 1000:F1} us ({Share(mean):F2} %), " +
            $"p99 {p99 * 1000:F1} us ({Share(p99):F2} %), max {max * 1000:F1} us ({Share(max):F2} %)");
    }
}
