using Arrowtone;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Registry;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Arrowtone.Bench -- frame      the runtime's share of a stage frame
// dotnet run -c Release --project bench/Arrowtone.Bench -- soak 60    an hour of hammering, headless
// dotnet run -c Release --project bench/Arrowtone.Bench -- saves 60 20 press to file, and a frame's cost, at 60 fps
if (args.Length > 0 && args[0] == "saves")
    return Saves.Run(args.Length > 1 && int.TryParse(args[1], out int fps) ? fps : 60, args.Length > 2 && int.TryParse(args[2], out int presses) ? presses : 20);
// dotnet run -c Release --project bench/Arrowtone.Bench -- export 180  takes rendered to WAV: speed and memory
if (args.Length > 0 && args[0] == "export")
    return Export.Run(args.Length > 1 && int.TryParse(args[1], out int takeSeconds) ? takeSeconds : 180);
// dotnet run -c Release --project bench/Arrowtone.Bench -- layers 60  the sound card's callback with 8 loop layers, and without
if (args.Length > 0 && args[0] == "layers")
    return Layers.Run(args.Length > 1 && int.TryParse(args[1], out int layerSeconds) ? layerSeconds : 60);
if (args.Length > 0 && args[0] == "soak")
    return Soak.Run(args.Length > 1 && int.TryParse(args[1], out int minutes) ? minutes : 60);
BenchmarkSwitcher.FromTypes([typeof(StageFrame)]).Run(args.Length > 0 && args[0] == "frame" ? ["--filter", "*"] : args);
return 0;

/// <summary>What the runtime itself costs per frame of the stage, without drawing: update of
/// every component, the store reads of the cards, the animators.</summary>
[MemoryDiagnoser]
public class StageFrame
{
    private HeadlessHost _host = null!;
    private readonly NullRenderer _renderer = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ArrowtoneComponents.LoadContent(), scene: 1, prefs: new PreferenceStore(), seed: 1);
        _host.Run(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame()
    {
        _host.Step();
        _host.Runtime.Draw(_renderer);
    }

    [Benchmark]
    public void FrameWithAPress()
    {
        _host.Keys(KeyCode.LeftArrow).Step();
        _host.Runtime.Draw(_renderer);
    }
}

/// <summary>Twenty presses a second on every button and panel for the given minutes of game
/// time; prints live objects and managed memory every simulated minute, which must stay flat.</summary>
internal static class Soak
{
    public static int Run(int minutes)
    {
        using var host = new HeadlessHost(ArrowtoneComponents.LoadContent(), scene: 1, prefs: new PreferenceStore(), seed: 1);
        KeyCode[] keys = [KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space];
        string[] panels = ["SongsButton", "Song1", "SkinsButton", "Skin3", "SongsButton", "Song0"];
        long frames = (long)minutes * 60 * 60;
        Console.WriteLine("minute  objects  managed_MB  faults");
        for (long f = 0; f < frames; f++)
        {
            if (f % 3 == 0)
                host.Keys(keys[f / 3 % keys.Length]);
            // A press that an interstitial took leaves its list closed, and then the list's entry
            // is off the canvas, where a script may not click: that turn is skipped.
            if (f % 600 == 300 && host.Runtime.Find(panels[f / 600 % panels.Length]) is { } target && InputRouter.NotShown(target, out _) == null)
                host.Click(target.Name);
            if (host.Runtime.Ads is LocalAdService { CapturesInput: true } && f % 200 == 0)
                host.Keys(KeyCode.Escape);
            host.Step();
            if (f % 3600 == 0)
            {
                GC.Collect();
                Console.WriteLine($"{f / 3600,6}  {host.Scene.Objects().Length,7}  {GC.GetTotalMemory(true) / 1e6,10:F1}  {host.Runtime.FaultCount,6}");
                host.Trace.Events.Clear();
                host.Log.Lines.Clear();
            }
        }
        return 0;
    }
}
