using System.Numerics;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform;

/// <summary>
/// The runtime: one scene at a time, a persistent overlay (the advertising service's banner and
/// full-screen ads live there, above every scene and across loads), and the frame loop. A frame,
/// in order (<see cref="Step"/>):
/// <list type="number">
/// <item>a scene load asked for in the previous frame completes: destroy hooks of the old objects
/// run, then the new scene's objects are built;</item>
/// <item>this frame's input is taken in;</item>
/// <item>the advertising service delivers its queued callbacks;</item>
/// <item>what other threads posted to <see cref="Reports"/> runs (a take saved, an export done),
/// each report guarded as a hook is;</item>
/// <item>Start of every component not yet started;</item>
/// <item>button presses and shortcuts found in this frame's input (the <see cref="IInputRouter"/>);</item>
/// <item>Update of every started component, in scene order, then the overlay's;</item>
/// <item>delayed removals that are due;</item>
/// <item>every <see cref="IAdvancing"/> component advances (the animators);</item>
/// <item>the store passes on what its saves in the background had to report (a save that failed);
/// its saves themselves run on its timer, off this thread.</item>
/// </list>
/// Drawing (<see cref="Draw"/>) follows, back to front, scene then overlay.
/// <para>Additions and removals during a frame follow one rule: each walk of a phase above goes
/// over a snapshot of the objects taken as the phase begins. An object added meanwhile (a clone)
/// joins at once and is first walked by the next phase; its Start comes at the next Start phase,
/// so one made by a press or an Update first starts and updates in the next frame. An object
/// removed is marked at once, its destroy hooks run then, and every walk skips it from that
/// moment; it leaves the scene's lists at the end of the frame. A scene load waits for the start of the next frame.</para>
/// The loop names no component type: components take part through <see cref="Component"/>'s
/// hooks, <see cref="IAdvancing"/>, <see cref="IModalSurface"/>, <see cref="IHasRect"/> and the
/// drawing interfaces. Nor does it build a service: the host hands in the content, the stores,
/// the input router, the transport and the advertising service (<see cref="RuntimeOptions"/>).
/// </summary>
public sealed class GameRuntime : IDisposable
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    private readonly List<GameObject> _overlay = [];
    private readonly List<GameObject> _orderBuffer = [];
    private readonly List<Component> _componentBuffer = [];
    private readonly List<(GameObject Target, double Due)> _delayed = [];
    private readonly FaultGuard _faults;
    private readonly IFrameService? _frameService;
    private readonly IInputRouter _router;
    /// <summary>The input events of the frame being run, in the order they came.</summary>
    private readonly List<InputEvent> _frameInput = [];
    private Scene? _scene;
    private int? _pendingLoad;

    public GameRuntime(RuntimeOptions options)
    {
        Content = options.Content;
        Time = new Time();
        Trace = new Trace(Time);
        foreach (var sink in options.TraceSinks)
            Trace.AddSink(sink);
        Log = new Log(Trace);
        foreach (var sink in options.LogSinks)
            Log.AddSink(sink);
        Prefs = options.Prefs;
        Prefs.AttachTrace(Trace);
        Prefs.AttachWarnings(Log.Warning);
        Settings = options.Settings;
        Settings.AttachWarnings(Log.Warning);
        Window = options.Window ?? new NoWindow();
        TakesFolder = options.TakesFolder;
        Videos = options.Videos;
        SoundsFolder = options.SoundsFolder;
        Capture = options.Capture ?? new NoCapture();
        WallClock = options.WallClock ?? TimeProvider.System;
        Ads = options.Ads;
        Transport = options.Transport;
        Transport.UseClock(() => AudioNow);
        Random = new GameRandom(options.Seed);
        _faults = new FaultGuard(Log, Trace, Time);
        _frameService = Ads as IFrameService;
        _frameService?.Attach(this);
        _router = options.Input;
        _router.Attach(this);
    }

    public IGameContent Content { get; }
    public Time Time { get; }

    /// <summary>The audio clock: the frames sent to the sound card, or where there is none, game
    /// time in frames (at <see cref="Mixer.SampleRate"/>).</summary>
    public long AudioNow => Audio.Clock ?? (long)Math.Round(Time.Now * Mixer.SampleRate);

    /// <summary>The first frame of the audio clock a sound asked for now starts at exactly (see
    /// <see cref="IAudioOut.Reach"/>); the game clock's frame without a sound card.</summary>
    public long AudioReach => Audio.Reach ?? AudioNow;

    /// <summary>Frames from the audio clock's line to the ear, as the device knows them (0: not known).</summary>
    public long AudioOutputLatency => Audio.OutputLatency;

    public Trace Trace { get; }
    public Log Log { get; }
    public PreferenceStore Prefs { get; }
    /// <summary>The player's settings: volume, keys, full screen. Not the game's preferences, so
    /// deleting those leaves them alone.</summary>
    public PreferenceStore Settings { get; }
    public IWindow Window { get; }
    public IAdService Ads { get; }
    /// <summary>Where every sound goes: the transport's output, whose clock is the audio clock.</summary>
    public IAudioOut Audio => Transport.Audio;
    /// <summary>The one way a sound is asked for: every press, bar and playback schedules here.</summary>
    public Transport Transport { get; }
    public GameRandom Random { get; }
    public Input Input { get; } = new();
    public Vector2 MousePosition { get; private set; } = new(-1, -1);

    /// <summary>Where on the canvas the click fell that presses the button being pressed now;
    /// null while a key, a script or a component presses it.</summary>
    public Vector2? ClickPoint { get; internal set; }

    public Scene? Scene => _scene;
    public int? SceneIndex => _scene?.BuildIndex;
    public IReadOnlyList<GameObject> Overlay => _overlay;
    public int FaultCount => _faults.Count;
    /// <summary>True while the advertising service's full-screen ad takes all input.</summary>
    public bool InputCaptured => _frameService?.CapturesInput ?? false;

    /// <summary>True once the game asked to end (a Quit button); the host ends the run after the
    /// frame, as for a close of the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the game to end. A component of the scene that is an <see cref="IQuitGuard"/>
    /// may hold the quit to ask the player first (an export under way); <paramref name="force"/>
    /// ends the game whatever it holds.</summary>
    public void RequestQuit(bool force = false)
    {
        if (!force && _scene != null)
            // A closed window's component still counts: an export goes on behind a closed list.
            foreach (var o in _scene.Objects())
                if (!o.IsRemoved)
                    foreach (var c in o.Components)
                        if (c is IQuitGuard guard && guard.HoldsQuit())
                        {
                            Trace.Emit("quit.held", ("object", o.Name));
                            return;
                        }
        Trace.Emit("quit");
        QuitRequested = true;
    }

    /// <summary>Where takes are kept; null: takes are not saved.</summary>
    public string? TakesFolder { get; }

    /// <summary>What makes a take's video; null where the host makes none.</summary>
    public IVideoMaker? Videos { get; }

    /// <summary>Where the player's own sounds are kept; null: they are not kept.</summary>
    public string? SoundsFolder { get; }

    /// <summary>The system's sound input (a microphone), for the player's own sounds.</summary>
    public ISoundCapture Capture { get; }

    /// <summary>Real time, for work that must keep pace with the world rather than with the
    /// frames (a take saved every second, however slowly frames come). Game logic uses <see cref="Time"/>.</summary>
    public TimeProvider WallClock { get; }

    /// <summary>Where a thread other than the main one reports; drained once a frame.</summary>
    public MainThreadQueue Reports { get; } = new();

    /// <summary>True when <paramref name="key"/> going down now would press a button (an action
    /// key, as the player's settings bind it): the host acts on such a key at once.</summary>
    public bool PressesButton(KeyCode key) => _router.Presses(key);

    /// <summary>Fills <paramref name="into"/> with the sound each key that presses a button now
    /// would start at once, as the button's press would ask for it; a key whose press starts no
    /// sound at once (one that waits for the snap's line, or starts none) is left out.</summary>
    public void SoundsAhead(Dictionary<KeyCode, EarlyPresses.Sound> into) => _router.SoundsAhead(into);

    private readonly List<string> _opened = [];

    /// <summary>Hands the game a file to open: one named on its command line, or dropped on its
    /// window. It waits until a component that opens such files takes it (<see cref="TryTakeOpened"/>).</summary>
    public void Open(string path)
    {
        _opened.Add(path);
        Trace.Emit("file.open", ("name", Path.GetFileName(path)));
    }

    /// <summary>True while a file handed to the game waits to be opened.</summary>
    public bool AnyOpened => _opened.Count > 0;

    /// <summary>The oldest file handed to the game that no component has opened yet, of those
    /// <paramref name="which"/> opens (a take, a sound).</summary>
    public bool TryTakeOpened(Func<string, bool> which, out string path)
    {
        int at = _opened.FindIndex(p => which(p));
        path = at >= 0 ? _opened[at] : "";
        if (at >= 0)
            _opened.RemoveAt(at);
        return at >= 0;
    }

    /// <summary>The frame of the audio clock the key or click behind the press being handled
    /// went down at; null outside a press.</summary>
    public long? PressMoment { get; internal set; }

    /// <summary>Asks for the scene of <paramref name="buildIndex"/> to replace the open one at
    /// the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        Trace.Emit("scene.load", ("index", buildIndex));
        if (buildIndex < 0 || buildIndex >= Content.SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        _pendingLoad = buildIndex;
    }

    /// <summary>Runs one frame with <paramref name="input"/> and a time step of
    /// <paramref name="deltaTime"/> seconds.</summary>
    public void Step(FrameInput input, float deltaTime)
    {
        Time.Frame++;
        Time.DeltaTime = deltaTime;
        Time.Now += deltaTime;

        if (_pendingLoad is int index)
        {
            _pendingLoad = null;
            SwapScene(index);
        }

        input.TakeFrame(_frameInput);
        Input.Set(_frameInput, InputCaptured, input.Typed.ToString(), input.Wheel);
        if (input.MousePosition is Vector2 mouse)
            MousePosition = mouse;

        _frameService?.Process();
        Reports.Drain(_runReport ??= RunReport);

        foreach (var c in LiveComponents())
        {
            if (c.Started || c.GameObject.IsRemoved || !c.GameObject.ActiveInHierarchy)
                continue;
            c.Started = true;
            Guard(c, "Start", c.Start);
        }

        _router.Route(_frameInput);

        foreach (var c in LiveComponents())
        {
            if (!c.Started || c.GameObject.IsRemoved || !c.GameObject.ActiveInHierarchy)
                continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                _faults.Report(c.GameObject.Name, c.GetType().Name, "Update", e);
            }
        }

        for (int i = 0; i < _delayed.Count; i++)
        {
            if (_delayed[i].Due > Time.Now + 1e-9)
                continue;
            var target = _delayed[i].Target;
            _delayed.RemoveAt(i--);
            RemoveNow(target);
        }

        foreach (var o in Ordered())
        {
            if (!o.ActiveInHierarchy)
                continue;
            for (int i = 0; i < o.Components.Count; i++)
            {
                if (o.Components[i] is not IAdvancing advancing)
                    continue;
                try
                {
                    advancing.Advance(deltaTime);
                }
                catch (Exception e)
                {
                    _faults.Report(o.Name, advancing.GetType().Name, "Advance", e);
                }
            }
        }

        _faults.EndFrame();
        Prefs.Tick();
        Settings.Tick();
        Prune();
    }

    public void Draw(IRenderer renderer)
    {
        foreach (var o in Ordered())
        {
            if (!o.ActiveInHierarchy)
                continue;
            for (int i = 0; i < o.Components.Count; i++)
                if (o.Components[i] is IDrawable d)
                    d.Draw(renderer);
        }
    }

    /// <summary>The active object with this name, in the scene first, then in the overlay. Loops
    /// rather than queries: components ask it every frame.</summary>
    public GameObject? Find(string name)
    {
        if (_scene != null)
            foreach (var o in _scene.Objects())
                if (o.Name == name && o.ActiveInHierarchy)
                    return o;
        foreach (var root in _overlay)
            if (FindInTree(root, name) is GameObject found)
                return found;
        return null;
    }

    /// <summary>The first active object named <paramref name="name"/> in <paramref name="o"/>'s
    /// tree, parents before children.</summary>
    private static GameObject? FindInTree(GameObject o, string name)
    {
        if (o.Name == name && o.ActiveInHierarchy)
            return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindInTree(children[i], name) is GameObject found)
                return found;
        return null;
    }

    /// <summary>A copy of <paramref name="template"/> with its components and their field values,
    /// at the template's own position, at the top level of the scene. It exists at once and its
    /// components' OnCreated runs now (a sound player starts its sound); they start at the next
    /// Start phase, which for a copy made by a press or an Update is the next frame's.</summary>
    public GameObject Instantiate(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = _scene ?? throw new InvalidOperationException("no scene is open");
        var copy = template.CloneTree();
        // A copy lives at the top level, so a template that is a child keeps where it shows.
        copy.Position = template.WorldPosition;
        copy.Scale = template.WorldScale;
        scene.AddRoot(copy);
        Attach(copy);
        Trace.Emit("clone", ("template", template.Name), ("copy", copy.Name));
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                c.Created = true;
                Guard(c, "OnCreated", c.OnCreated);
            }
        return copy;
    }

    /// <summary>Removes <paramref name="target"/> with everything on it, now or after
    /// <paramref name="delaySeconds"/> of game time. An empty reference or an object already
    /// removed is accepted and nothing happens.</summary>
    public void Destroy(GameObject? target, double delaySeconds = 0)
    {
        if (target == null || target.IsRemoved)
            return;
        if (delaySeconds > 0)
            _delayed.Add((target, Time.Now + delaySeconds));
        else
            RemoveNow(target);
    }

    /// <summary>Puts an object above every scene; it stays across scene loads.</summary>
    public void AddOverlay(GameObject o)
    {
        _overlay.Add(o);
        Attach(o);
    }

    /// <summary>Runs one call into a component inside the fault guard.</summary>
    public void Guard(Component component, string operation, Action call) =>
        _faults.Run(component.GameObject?.Name ?? "?", component.GetType().Name, operation, call);

    /// <summary>Runs one call into something that is not a component (an advertising listener
    /// from a test, say) inside the fault guard.</summary>
    public void Guard(object target, string operation, Action call)
    {
        if (target is Component c)
            Guard(c, operation, call);
        else
            _faults.Run("-", target.GetType().Name, operation, call);
    }

    /// <summary>Starts the runtime on <paramref name="buildIndex"/>; the scene is built at once
    /// and starts in the first frame.</summary>
    public void Begin(int buildIndex)
    {
        Trace.Emit("scene.load", ("index", buildIndex));
        SwapScene(buildIndex);
    }

    /// <summary>The topmost open modal surface of the scene, if any.</summary>
    public IModalSurface? OpenModal()
    {
        IModalSurface? open = null;
        if (_scene == null)
            return null;
        // By index: asked every frame, and an enumerator of the list would be made each time.
        var surfaces = _scene.ModalSurfaces;
        for (int i = 0; i < surfaces.Count; i++)
            if (surfaces[i].IsOpen && surfaces[i].GameObject.ActiveInHierarchy)
                open = surfaces[i];
        return open;
    }

    /// <summary>Runs a report another thread posted, in the fault guard of the component it names.</summary>
    private void RunReport(MainThreadQueue.Report report)
    {
        if (report.From is Component from)
            Guard(from, report.Operation, report.Run);
        else
            _faults.Run("-", nameof(MainThreadQueue), report.Operation, report.Run);
    }

    /// <summary><see cref="RunReport"/>, made once rather than a frame.</summary>
    private Action<MainThreadQueue.Report>? _runReport;

    /// <summary>The on-screen rectangle of an object: that of its button, box, image or sprite.</summary>
    public static Rect? ScreenRect(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is IHasRect r)
                return o.WorldRect(r.Size);
        return null;
    }

    /// <summary>Ends the run: the advertising service pays what the player has earned while its
    /// listeners are still there, then the destroy hooks of the scene and the overlay run, then the
    /// store saves what is pending.</summary>
    public void Dispose()
    {
        _frameService?.Shutdown();
        if (_scene != null)
            CloseScene(_scene);
        foreach (var o in _overlay)
            DestroyHooks(o);
        _faults.EndScene();
        Prefs.Dispose();
        Settings.Dispose();
    }

    private void SwapScene(int index)
    {
        if (_scene != null)
            CloseScene(_scene);
        _scene = Content.BuildScene(index);
        Attach(_scene.Roots);
    }

    private void CloseScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsRemoved)
                RemoveNow(root, traced: false);
        _delayed.RemoveAll(d => d.Target.IsRemoved);
        _faults.EndScene();
    }

    private void Attach(IEnumerable<GameObject> roots)
    {
        foreach (var r in roots)
            Attach(r);
    }

    private void Attach(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            o.Runtime = this;
    }

    private void RemoveNow(GameObject target, bool traced = true)
    {
        if (target.IsRemoved)
            return;
        if (traced)
            Trace.Emit("remove", ("object", target.Name));
        DestroyHooks(target);
    }

    private void DestroyHooks(GameObject target)
    {
        foreach (var o in target.SelfAndDescendants().ToArray())
        {
            if (o.IsRemoved)
                continue;
            o.IsRemoved = true;
            foreach (var c in o.Components)
                if (c.Started || c.Created)
                    Guard(c, "OnDestroy", c.OnDestroy);
        }
    }

    private void Prune()
    {
        _scene?.Prune();
        _overlay.RemoveAll(o => o.IsRemoved);
    }

    /// <summary>Every object, scene then overlay, in order: a snapshot in a buffer reused from
    /// frame to frame, so walking it costs no allocation and what is added meanwhile waits for
    /// the next walk.</summary>
    private List<GameObject> Ordered()
    {
        _orderBuffer.Clear();
        if (_scene != null)
            _orderBuffer.AddRange(_scene.Objects());
        foreach (var o in _overlay)
            AddTree(o, _orderBuffer);
        return _orderBuffer;
    }

    private static void AddTree(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Children.Count; i++)
            AddTree(o.Children[i], into);
    }

    /// <summary>The components of every object not removed, as a snapshot like <see cref="Ordered"/>.</summary>
    private List<Component> LiveComponents()
    {
        _componentBuffer.Clear();
        foreach (var o in Ordered())
            if (!o.IsRemoved)
                for (int i = 0; i < o.Components.Count; i++)
                    _componentBuffer.Add(o.Components[i]);
        return _componentBuffer;
    }
}
