using System.Numerics;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Headless;

/// <summary>
/// Runs the real runtime with no window and no audio device: a fixed time step per frame, input
/// given by the caller, every trace event and log line kept in memory. Given an
/// <see cref="AudioEngine"/> (any <see cref="IGameTimeAudio"/>), it runs its clock by the same steps, so the beat, its snap
/// and takes keep time as in the window. Tests and benchmarks
/// drive it frame by frame; the command line's --headless runs a script with it. What the caller
/// leaves out is what a test wants most often: an empty store in memory, the local advertising
/// service on the content's ads, and silence.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FixedStep = Script.FixedStep;
    public static readonly long FramesPerStep = AudioEngine.FramesOf(FixedStep);

    private readonly FrameInput _next = new();

    public HeadlessHost(ContentLibrary content, int scene = 0, PreferenceStore? prefs = null, IAdService? ads = null,
        int seed = 0, IAudioOut? audio = null, IEnumerable<ITraceSink>? traceSinks = null, IEnumerable<ILogSink>? logSinks = null,
        PreferenceStore? settings = null, IWindow? window = null, string? takesFolder = null, TimeProvider? wallClock = null,
        string? soundsFolder = null, ISoundCapture? capture = null)
    {
        Trace = new RecordingTraceSink();
        Log = new RecordingLogSink();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Prefs = prefs ?? new PreferenceStore(),
            Settings = settings ?? new PreferenceStore(),
            Input = new InputRouter(),
            Transport = new Transport(audio ?? new SilentAudio()),
            Ads = ads ?? new LocalAdService(content.Ads),
            Window = window,
            TakesFolder = takesFolder,
            SoundsFolder = soundsFolder,
            Capture = capture,
            WallClock = wallClock,
            Seed = seed,
            TraceSinks = [Trace, .. traceSinks ?? []],
            LogSinks = [Log, .. logSinks ?? []],
        });
        Runtime.Begin(scene);
    }

    public GameRuntime Runtime { get; }
    public RecordingTraceSink Trace { get; }
    public RecordingLogSink Log { get; }
    public PreferenceStore Prefs => Runtime.Prefs;
    public Scene Scene => Runtime.Scene!;

    /// <summary>Runs <paramref name="frames"/> frames; input queued before goes to the first (and
    /// on, as a frame takes it).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Frame(Runtime, _next);
    }

    /// <summary>One frame of a run with no window: a fixed step of game time with what
    /// <paramref name="input"/> holds, then the sound engine's clock on by the same step (its
    /// device here is game time: a step's frames pass after the step). The command line's
    /// --headless runs its frames with this too.</summary>
    public static void Frame(GameRuntime runtime, FrameInput input)
    {
        runtime.Step(input, FixedStep);
        input.Clear();
        (runtime.Audio as IGameTimeAudio)?.Advance(FramesPerStep);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for what other threads do and
    /// report through the runtime (a folder listed, a file saved, a take exported): at most
    /// <paramref name="timeoutSeconds"/> of wall-clock time, a millisecond between frames. False
    /// when it never held. The default is long: on a machine shared with other work, minutes of
    /// export can take a minute of wall time, and a wait this long means the work hung.</summary>
    public bool StepUntil(Func<bool> done, double timeoutSeconds = 300)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / FixedStep - 1e-6));

    /// <summary>Clicks the centre of the named object in the next frame.</summary>
    public HeadlessHost Click(string objectName)
    {
        _next.ClickNamed(objectName);
        return this;
    }

    /// <summary>Clicks this point of the canvas in the next frame, as the window's mouse does;
    /// a point off the canvas stands for a click on a letterbox bar.</summary>
    public HeadlessHost ClickAt(Vector2 point)
    {
        _next.Click(point);
        _next.MouseUp(point);
        return this;
    }

    /// <summary>Presses the left button at this point of the canvas in the next frame and holds
    /// it (a drag begins) until <see cref="MouseUp"/>.</summary>
    public HeadlessHost MouseDown(Vector2 point)
    {
        _next.MousePosition = point;
        _next.Click(point);
        return this;
    }

    /// <summary>Lets the left button come up at this point of the canvas in the next frame.</summary>
    public HeadlessHost MouseUp(Vector2 point)
    {
        _next.MousePosition = point;
        _next.MouseUp(point);
        return this;
    }

    /// <summary>Clicks the right button at this point of the canvas in the next frame.</summary>
    public HeadlessHost RightClickAt(Vector2 point)
    {
        _next.MousePosition = point;
        _next.RightClick(point);
        return this;
    }

    /// <summary>Types <paramref name="text"/> in the next frame.</summary>
    public HeadlessHost Type(string text)
    {
        _next.Typed.Append(text);
        return this;
    }

    /// <summary>Taps these keys, in this order, from the next frame on: each goes down and up
    /// again, as a quick press does; a key named twice goes down again in the frame after (a
    /// frame sees each key go down once).</summary>
    public HeadlessHost Keys(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            _next.KeyDown(key);
            _next.KeyUp(key);
        }
        return this;
    }

    /// <summary>Moves the mouse pointer to this point of the canvas in the next frame, with no click.</summary>
    public HeadlessHost MouseAt(Vector2 point)
    {
        _next.MousePosition = point;
        return this;
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> in the next frame (up positive).</summary>
    public HeadlessHost Wheel(float notches)
    {
        _next.Wheel += notches;
        return this;
    }

    /// <summary>Makes these keys go down in the next frame and stay held until <see cref="KeysUp"/>.</summary>
    public HeadlessHost Hold(params KeyCode[] keys)
    {
        foreach (var key in keys)
            _next.KeyDown(key);
        return this;
    }

    /// <summary>Makes these keys come up from the next frame on (until then they are held).</summary>
    public HeadlessHost KeysUp(params KeyCode[] keys)
    {
        foreach (var key in keys)
            _next.KeyUp(key);
        return this;
    }

    /// <summary>The object with this name in the open scene, active or not.</summary>
    public GameObject Object(string name) =>
        Scene.FindAny(name) ?? throw new InvalidOperationException($"no object \"{name}\" in scene {Scene.Name}");

    public T Get<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}");

    public void Dispose() => Runtime.Dispose();
}
