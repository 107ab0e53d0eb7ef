using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Inputs;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// The window: a resizable 1280x720 window titled "Arrowtone" whose 1280x720 canvas is scaled
/// to fit with letterboxing; mouse positions are mapped back onto the canvas. F11 toggles full
/// screen. Initialise, then loop (input, step, draw), then unload everything in reverse order.
/// Between frames the loop waits in short slices, polling input; a press that arrives ends the
/// wait, so it is acted on (and its sound started) at once rather than at the next frame.
/// A frame that shows nothing new is not drawn again (<see cref="DrawList"/>), and a window the
/// size of the canvas is drawn into directly, without the canvas texture and its copy.
/// A close request is kept from the poll that saw it: a later poll clears Raylib's own flag.
/// </summary>
internal sealed partial class RaylibHost
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double FrameSeconds = 1.0 / 60;
    /// <summary>A frame that shows nothing new is still drawn this often, so a window that was
    /// covered and shown again is painted soon.</summary>
    private const double RefreshSeconds = 0.5;
    /// <summary>The sound buffer on a quiet machine: about 20 ms less between a press and its
    /// sound than the audio client's default.</summary>
    private const string QuietBufferMilliseconds = "7";
    /// <summary>The sound buffer when every core is busy at start: the shortest that played
    /// without a break under full load.</summary>
    private const string BusyBufferMilliseconds = "15";

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Sets the audio client's buffer (PULSE_LATENCY_MSEC) before the device opens, unless the
    /// user set it. 7 ms plays without a break on a quiet machine; when every core is already
    /// busy, 7 ms breaks up in one sound in three and 15 ms is the shortest that does not. The
    /// variable must reach the native getenv, so it is set through libc, here, before the threads
    /// that read the environment start. Returns a line for the log when the busy buffer was chosen.
    /// Where the game drives PulseAudio itself (<see cref="PulseStream"/>) the variable is left
    /// unset, since the client library would hold every stream at it and the buffer could not
    /// follow the machine: the choice is then only the stream's starting step.
    /// </summary>
    private static string? ChooseAudioBuffer(out bool busy)
    {
        busy = false;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") != null)
            return null;
        int cores = Environment.ProcessorCount;
        int others = MachineLoad.OthersRunnable() ?? 0;
        busy = MachineLoad.IsBusy(others);
        if (!PulseStream.Drives)
            setenv("PULSE_LATENCY_MSEC", busy ? BusyBufferMilliseconds : QuietBufferMilliseconds, 0);
        return busy ? $"the machine is busy ({others} threads of other programs running on {cores} cores): sounds play with a {BusyBufferMilliseconds} ms buffer instead of {QuietBufferMilliseconds} ms, so they do not break up" : null;
    }

    private static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyCodes = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>The X keysym of each key the game reads, so a key's moment can be taken from the
    /// click watcher; letters are their lower-case codes, as are the keysyms.</summary>
    private static readonly Dictionary<KeyCode, nuint> Symbols = BuildSymbols();

    private static readonly Dictionary<nuint, KeyCode> SymbolKeys = Symbols.ToDictionary(k => k.Value, k => k.Key);

    private static Dictionary<KeyCode, nuint> BuildSymbols()
    {
        var symbols = new Dictionary<KeyCode, nuint>
        {
            [KeyCode.LeftArrow] = 0xff51, [KeyCode.UpArrow] = 0xff52, [KeyCode.RightArrow] = 0xff53, [KeyCode.DownArrow] = 0xff54,
            [KeyCode.Space] = 0x20, [KeyCode.Comma] = 0x2c, [KeyCode.Period] = 0x2e, [KeyCode.Escape] = 0xff1b, [KeyCode.Enter] = 0xff0d, [KeyCode.Backspace] = 0xff08,
        };
        for (char c = 'a'; c <= 'z'; c++)
            symbols[(KeyCode)c] = c;
        return symbols;
    }

    /// <summary>ARROWTONE_LATSTAMP=1 prints the monotonic time of each key press seen, so the
    /// latency meter can split its figure into input and sound.</summary>
    private static readonly bool StampPresses = Environment.GetEnvironmentVariable("ARROWTONE_LATSTAMP") == "1";

    /// <summary>ARROWTONE_TRACE_TICKS=1 traces a <c>tick</c> every <see cref="TickFrames"/> frames,
    /// so a program that plays the window (a test's real input) can wait for game time to pass
    /// rather than guess it from the wall clock, which a busy machine stretches.
    /// It also traces each key (<c>key</c>) and click (<c>tap</c>, on the canvas) as a frame takes
    /// it, so such a program sends the next input only once the game has the one before, and a
    /// tick for each screenshot with the frame of sound it shows (<c>audio</c>).</summary>
    private static readonly bool TraceTicks = Environment.GetEnvironmentVariable("ARROWTONE_TRACE_TICKS") == "1";
    private const int TickFrames = 30;
    /// <summary>The clocks as the last frame was stepped: what its picture shows.</summary>
    private (double Seconds, long Audio) _stepped;
    /// <summary>The frame a screenshot's tick was traced for: that frame has its tick.</summary>
    private long _shotTicked = -1;
    private readonly List<InputEvent> _pending = [];

    private readonly GameRuntime _runtime;
    private readonly RaylibRenderer _renderer;
    private readonly RenderTexture2D _canvas;
    private readonly LaunchOptions _options;
    private readonly X11ClickWatcher? _clicks;
    private readonly FrameInput _input = new();
    private readonly DrawList _drawList = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _closeRequested;
    private bool _toggleFullScreen;
    /// <summary>The keys one poll saw go down, so a press in Raylib's queue and in its key state counts once.</summary>
    private readonly HashSet<KeyCode> _polled = [];
    private double _lastDrawn = double.NegativeInfinity;
    private (int Width, int Height) _drawnSize;

    private readonly RaylibAudio? _audio;
    private readonly GamepadInput _gamepad = new();
    /// <summary><see cref="Gathered"/>, made once: the wait asks it every millisecond, and a
    /// delegate made at each ask was most of what the game allocated (each collection of what
    /// it allocates stops the sound's thread too).</summary>
    private readonly Func<KeyCode, bool> _gathered;

    private RaylibHost(GameRuntime runtime, RaylibRenderer renderer, RenderTexture2D canvas, LaunchOptions options, X11ClickWatcher? clicks, RaylibAudio? audio)
    {
        _audio = audio;
        _gathered = Gathered;
        _runtime = runtime;
        _renderer = renderer;
        _canvas = canvas;
        _options = options;
        _clicks = clicks;
        // An action key's sound starts on the watcher's thread, as the key goes down.
        if (clicks != null && audio != null)
        {
            var early = audio.Engine.Early;
            clicks.KeyWentDown = (symbol, stamp) =>
            {
                if (SymbolKeys.TryGetValue(symbol, out var key))
                    early.KeyDown(key, stamp);
            };
        }
    }

    private readonly Dictionary<KeyCode, EarlyPresses.Sound> _ahead = [];
    /// <summary>The presses' sounds started early that were taken and dropped, as last traced.</summary>
    private (long Taken, long Dropped) _earlyCounts;

    /// <summary>Tells the watcher's thread what each action key starts now: nothing while the
    /// window has not the focus, whose keys go to another window. A new table only when it changed.</summary>
    private void PublishSoundsAhead()
    {
        if (_clicks == null || _audio == null)
            return;
        if (Raylib.IsWindowFocused())
            _runtime.SoundsAhead(_ahead);
        else
            _ahead.Clear();
        var early = _audio.Engine.Early;
        if (!early.Holds(_ahead))
            early.Publish(new Dictionary<KeyCode, EarlyPresses.Sound>(_ahead));
    }

    public static int Run(Task<ContentLibrary> loading, LaunchOptions options, Func<ContentLibrary, IAudioOut, IWindow?, GameRuntime> create)
    {
        if (DisplayCheck.Problem() is string noDisplay)
        {
            Fatal.Say(noDisplay);
            return 1;
        }
        int? playerBuffer = int.TryParse(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC"), out int ms) && ms > 0 ? ms : null;
        string? bufferNote = ChooseAudioBuffer(out bool busy);

        // The sound device and the clips come up on a thread of their own while the window opens.
        string root = ContentLibrary.DefaultRoot;
        // Raylib's own lines only for errors: the game says in one line of its own what it lacks
        // (a window, a sound device), and a line of the library's before it would only muddle that.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var audio = new RaylibAudio(root, busy, playerBuffer);
        audio.StartInBackground();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        WindowStart.Open(Width, Height, "Arrowtone");
        if (!Raylib.IsWindowReady())
        {
            audio.Dispose();
            Fatal.Say(WindowStart.NoWindow);
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        // The window's library reads gamepads through XInput and unloads it as the window closes,
        // while the XInput of Wine still runs a thread of its own in it: on a busy machine that
        // thread then ran where the library had been, and the game crashed as it quit. Held
        // loaded here, XInput goes only with the game.
        if (OperatingSystem.IsWindows())
            System.Runtime.InteropServices.NativeLibrary.TryLoad("xinput1_4.dll", out _);
        SetIcon(root);
        Raylib.SetExitKey(KeyboardKey.Null);

        var clicks = X11ClickWatcher.TryStart();
        var renderer = new RaylibRenderer(root);
        var canvas = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        try
        {
            var content = Launcher.Await(loading);
            Launcher.CheckScene(content, options);
            renderer.QueueSmallPictures();
            using var runtime = create(content, audio.IsReady ? audio.Engine : new SilentAudio(), new RaylibWindow());
            if (!audio.IsReady)
                runtime.Log.Warning("no audio device: the game runs silently");
            else if (bufferNote != null)
                runtime.Log.Info(bufferNote);
            if (options.OpenFile != null)
                runtime.Open(options.OpenFile);
            runtime.Begin(options.Scene);
            new RaylibHost(runtime, renderer, canvas, options, clicks, audio.IsReady ? audio : null).Loop();
        }
        finally
        {
            clicks?.Dispose();
            Raylib.UnloadRenderTexture(canvas);
            audio.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private void Loop()
    {
        double last = 0;
        double deadline = 0;
        var script = _options.Script;
        var stats = Environment.GetEnvironmentVariable("ARROWTONE_FRAMESTATS") == "1" ? new FrameStats() : null;
        using var report = stats == null ? null : new Disposer(() => Console.WriteLine(stats.Summary()));
        using var stop = Launcher.StopOnSignals();
        while (!stop.Token.IsCancellationRequested && !_runtime.QuitRequested)
        {
            // The window's close button is the player's quit: it ends the game at once, unless
            // the game asks first (an export under way).
            if (_closeRequested)
            {
                _closeRequested = false;
                _runtime.RequestQuit();
                if (_runtime.QuitRequested)
                    break;
            }
            long frame = _runtime.Time.Frame + 1;
            bool quit = _options.Frames is long max && frame > max;
            if (quit)
                break;

            var fit = Letterbox();
            // What the polls since the last frame saw is in input already; add the pointer.
            _input.MousePosition = ToCanvas(Raylib.GetMousePosition(), fit);
            if (_toggleFullScreen)
                RaylibWindow.Toggle();
            _toggleFullScreen = false;
            List<string> screenshots = [];
            if (script != null)
                (screenshots, quit) = script.Apply(frame, _input);

            double now = _clock.Elapsed.TotalSeconds;
            long t0 = Stopwatch.GetTimestamp();
            float dt = script != null ? Script.FixedStep : (float)Math.Clamp(now - last, 0, 0.1);
            last = now;
            // A file dropped on the window is handed to the game, as one named on the command line.
            if (Raylib.IsFileDropped())
                foreach (string path in Raylib.GetDroppedFiles())
                    _runtime.Open(path);
            if (TraceTicks)
                _pending.AddRange(_input.Pending);
            _runtime.Step(_input, dt);
            if (TraceTicks)
            {
                _stepped = (Math.Round(now, 4), _runtime.AudioNow);
                TraceTaken();
            }
            _input.Clear();
            if (_audio != null)
            {
                var early = _audio.Engine.Early;
                early.DropUntaken();
                if (early.Counts != _earlyCounts)
                {
                    _earlyCounts = early.Counts;
                    _runtime.Trace.Emit("audio.early", ("taken", _earlyCounts.Taken), ("dropped", _earlyCounts.Dropped));
                }
            }
            PublishSoundsAhead();
            long t1 = Stopwatch.GetTimestamp();
            if (_audio?.Watch() is var (sound, warning))
            {
                if (warning)
                    _runtime.Log.Warning(sound);
                else
                    _runtime.Log.Info(sound);
            }
            while (_audio != null && _audio.TryTakeBreak(out long broke))
                _runtime.Trace.Emit("audio.break", ("at", broke));

            _drawList.Begin();
            _runtime.Draw(_drawList);
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (_drawList.Changed || screenshots.Count > 0 || size != _drawnSize || now - _lastDrawn >= RefreshSeconds)
            {
                Draw(fit, screenshots);
                // Shown at this size: from here on the window takes input as it is drawn.
                if (size != _drawnSize)
                    _runtime.Trace.Emit("window", ("width", size.Item1), ("height", size.Item2));
                // The first frame is up, the start behind it: the sound's breaks are the machine's from here.
                if (_drawnSize == default)
                    _audio?.GameStarted();
                _drawnSize = size;
                _lastDrawn = now;
                stats?.Add(t0, t1, Stopwatch.GetTimestamp());
            }
            else
            {
                stats?.Skipped();
                Poll();
            }
            if (quit)
                break;
            if (TraceTicks && frame % TickFrames == 0 && _shotTicked != frame)
                _runtime.Trace.Emit("tick", ("seconds", Math.Round(now, 4)));

            deadline = Math.Max(deadline + FrameSeconds, _clock.Elapsed.TotalSeconds - FrameSeconds);
            // Spare time before the next frame loads a picture that will be needed later.
            if (deadline - _clock.Elapsed.TotalSeconds > FrameSeconds / 2)
                _renderer.PreloadNext();
            WaitForFrameOrPress(deadline, fit);
        }
    }

    /// <summary>Draws this frame's list: straight into the window when the window is the canvas's
    /// size, else on the canvas texture, scaled into the window with letterboxing. Screenshots are
    /// read before the swap. Raylib polls input at the end of the swap.</summary>
    private void Draw(Fit fit, List<string> screenshots)
    {
        bool direct = fit.Scale == 1 && fit.OffsetX == 0 && fit.OffsetY == 0;
        if (direct)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _drawList.Replay(_renderer);
            if (screenshots.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                // The window's alpha is whatever blending left there; a screenshot is opaque.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                foreach (var path in screenshots)
                    Screenshot(image, path);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        else
        {
            Raylib.BeginTextureMode(_canvas);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _drawList.Replay(_renderer);
            Raylib.EndTextureMode();
            if (screenshots.Count > 0)
            {
                var image = Raylib.LoadImageFromTexture(_canvas.Texture);
                Raylib.ImageFlipVertical(ref image);
                foreach (var path in screenshots)
                    Screenshot(image, path);
                Raylib.UnloadImage(image);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, Width, -Height),
                new Rectangle(fit.OffsetX, fit.OffsetY, Width * fit.Scale, Height * fit.Scale), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        _closeRequested |= Raylib.WindowShouldClose();
    }

    /// <summary>Polls input, keeping a close request that the poll saw.</summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        _closeRequested |= Raylib.WindowShouldClose();
    }

    /// <summary>
    /// Waits until <paramref name="deadline"/>, polling input every millisecond and gathering
    /// every key and click into the frame's input as it is seen (a poll forgets what the one
    /// before it saw go down). A click or an action key ends the wait at once, so its sound starts
    /// now rather than at the next frame. Other letters do not: they are gathered over the frame,
    /// and a letter seen close to the deadline holds the frame back a few milliseconds, so A and D
    /// pressed together by a hand land in the same frame, as the reset chord needs. A letter the
    /// player bound to a button is an action key like an arrow: it waits for neither.
    /// </summary>
    private void WaitForFrameOrPress(double deadline, Fit fit)
    {
        const double ChordSeconds = 0.010;
        if (Gather(fit) || _closeRequested)
            return;
        bool letters = _input.AnyKeyDown(_gathered);
        double until = letters ? Math.Max(deadline, _clock.Elapsed.TotalSeconds + ChordSeconds) : deadline;
        while (_clock.Elapsed.TotalSeconds < until)
        {
            // A click seen by the watcher ends the sleep at once.
            if (_clicks != null)
                _clicks.Clicked.WaitOne(1);
            else
                Thread.Sleep(1);
            Poll();
            if (Gather(fit) || _closeRequested)
                return;
            if (!letters && _input.AnyKeyDown(_gathered))
            {
                letters = true;
                until = Math.Max(until, _clock.Elapsed.TotalSeconds + ChordSeconds);
            }
        }
    }

    /// <summary>Traces what the frame just stepped took of the input that waited before it.</summary>
    private void TraceTaken()
    {
        int taken = _pending.Count - _input.Pending.Count;
        for (int i = 0; i < taken; i++)
        {
            var e = _pending[i];
            if (e.Kind == InputKind.KeyDown)
                _runtime.Trace.Emit("key", ("key", e.Key.ToString()));
            else if (e.Kind == InputKind.Click)
                _runtime.Trace.Emit("tap", ("x", (int)e.Position.X), ("y", (int)e.Position.Y));
        }
        _pending.Clear();
    }

    private static bool IsLetter(KeyCode key) => key is >= KeyCode.A and <= KeyCode.Z;

    /// <summary>A letter gathered over the frame for the reset chord: one that presses no button.</summary>
    private bool Gathered(KeyCode key) => IsLetter(key) && !_runtime.PressesButton(key);

    /// <summary>Queues what the latest poll saw, in order and each with the moment of the poll:
    /// keys down (every press, also two of one key), keys up, clicks; true when that ends the wait.</summary>
    private bool Gather(Fit fit)
    {
        bool wake = false;
        // An action key prints its own stamp, its moment.
        bool keyed = false;
        long now = Stopwatch.GetTimestamp();
        _polled.Clear();
        // Raylib's queue holds every press in order, also one pressed and released within one
        // poll, which IsKeyPressed no longer sees; IsKeyPressed adds a press the queue missed.
        // A key pressed and released within one poll was never down in Raylib's key state, so no
        // release comes for it: its release is queued with its press, or it would stay held.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyCodes.TryGetValue(key, out var code))
                keyed |= Down(code, now, released: !Raylib.IsKeyDown(key));
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key) && !_polled.Contains(code))
                keyed |= Down(code, now, released: false);
            if (Raylib.IsKeyReleased(key))
                _input.KeyUp(code, now);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127)
                _input.Typed.Append(char.ConvertFromUtf32(c));
        wake |= keyed;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            _input.Wheel += wheel;
            wake = true;
        }
        wake |= _gamepad.Poll(_input, now);
        if (_clicks != null)
        {
            while (_clicks.TryTake(out var at, out long time, out var act))
            {
                var canvas = ToCanvas(at, fit);
                if (act == X11ClickWatcher.MouseAct.LeftDown)
                    _input.Click(canvas, time);
                else if (act == X11ClickWatcher.MouseAct.LeftUp)
                    _input.MouseUp(canvas, time);
                else
                    _input.RightClick(canvas, time);
                wake = true;
            }
        }
        else
        {
            var canvas = ToCanvas(Raylib.GetMousePosition(), fit);
            bool down = Raylib.IsMouseButtonPressed(MouseButton.Left), up = Raylib.IsMouseButtonReleased(MouseButton.Left), right = Raylib.IsMouseButtonPressed(MouseButton.Right);
            if (down)
                _input.Click(canvas, now);
            if (up)
                _input.MouseUp(canvas, now);
            if (right)
                _input.RightClick(canvas, now);
            wake |= down || up || right;
        }
        if (wake && StampPresses && !keyed)
            Console.WriteLine($"LATSTAMP {now}");
        return wake;
    }

    /// <summary>Queues a key that went down, and up again when <paramref name="released"/> (F11 is
    /// the window's own); true when it ends the wait. The key's moment is the one the click
    /// watcher's thread saw it go down at, where it saw it, else the poll's.</summary>
    private bool Down(KeyCode code, long time, bool released)
    {
        _polled.Add(code);
        if (code == KeyCode.F11)
            _toggleFullScreen = true;
        else
        {
            if (_clicks != null && Symbols.TryGetValue(code, out nuint symbol) && _clicks.TakeKey(symbol, time, out long moment))
            {
                time = moment;
                _audio?.Engine.Early.Claim(code, moment);
            }
            if (StampPresses && !Gathered(code))
                Console.WriteLine($"LATSTAMP {time}");
            _input.KeyDown(code, time);
            if (released)
                _input.KeyUp(code, time);
        }
        return !Gathered(code);
    }

    /// <summary>ARROWTONE_FRAMESTATS=1 prints what the frames cost at the end of the run.</summary>
    private sealed class FrameStats
    {
        private readonly List<(double Step, double Draw)> _frames = [];
        private double _firstFrame = -1;
        private int _skipped;
        /// <summary>Bytes allocated, collections and the time as the frames measured began.</summary>
        private (long Bytes, int Collections, long At) _settled;

        public void Skipped() => _skipped++;

        public void Add(long start, long stepped, long drawn)
        {
            if (_firstFrame < 0)
                _firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _frames.Add((Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds, Stopwatch.GetElapsedTime(stepped, drawn).TotalMilliseconds));
            if (_frames.Count == 60)
                _settled = (GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), Stopwatch.GetTimestamp());
        }

        public string Summary()
        {
            var frames = _frames.Skip(Math.Min(60, _frames.Count / 2)).ToArray();
            if (frames.Length == 0)
                return "FRAMESTATS no frames";
            double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
            return $"FRAMESTATS frames={frames.Length} step_median_ms={Median(frames.Select(f => f.Step)):F3} " +
                $"draw_median_ms={Median(frames.Select(f => f.Draw)):F3} frame_median_ms={Median(frames.Select(f => f.Step + f.Draw)):F3} " +
                $"first_frame_ms={_firstFrame:F0} {Allocations()} rss_mb={Environment.WorkingSet / 1e6:F1} peak_mb={System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F1} frames_not_redrawn={_skipped}";
        }

        /// <summary>What the game allocated a second once its frames settled (every process's
        /// thread's, the window's wait included), and the collections that cost: each stops the
        /// sound's thread too.</summary>
        private string Allocations()
        {
            if (_settled.At == 0)
                return "allocated_kb_per_s=? collections=?";
            double seconds = Stopwatch.GetElapsedTime(_settled.At).TotalSeconds;
            return $"allocated_kb_per_s={(GC.GetTotalAllocatedBytes() - _settled.Bytes) / 1024.0 / seconds:F1} collections={GC.CollectionCount(0) - _settled.Collections}";
        }
    }

    private readonly record struct Fit(float Scale, float OffsetX, float OffsetY);

    private static Fit Letterbox()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = Math.Min(w / Width, h / Height);
        return new Fit(scale, (w - Width * scale) / 2, (h - Height * scale) / 2);
    }

    private static Vector2 ToCanvas(Vector2 window, Fit fit) =>
        new((window.X - fit.OffsetX) / fit.Scale, (window.Y - fit.OffsetY) / fit.Scale);


    private void Screenshot(Image image, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Warning($"screenshot {path} could not be written: {e.Message}");
            return;
        }
        if (Raylib.ExportImage(image, path))
        {
            _runtime.Trace.Emit("screenshot", ("path", path));
            // Its clocks, which differ from run to run, go in a tick, as every clock's reading does.
            if (TraceTicks)
            {
                _runtime.Trace.Emit("tick", ("seconds", _stepped.Seconds), ("audio", _stepped.Audio), ("screenshot", path));
                _shotTicked = _runtime.Time.Frame;
            }
        }
        else
            _runtime.Log.Warning($"screenshot {path} could not be written");
    }

    /// <summary>The window's own icon, the game's (the menu entry shows the same picture).</summary>
    private static void SetIcon(string contentRoot)
    {
        string path = Path.Combine(contentRoot, "images", "ui", "app_icon.png");
        if (!File.Exists(path))
            return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
            return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.F11, KeyCode.F11),
            (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter), (KeyboardKey.F1, KeyCode.F1),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.KpSubtract, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.KpAdd, KeyCode.Equals), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.LeftControl, KeyCode.Control), (KeyboardKey.RightControl, KeyCode.Control), (KeyboardKey.LeftShift, KeyCode.Shift), (KeyboardKey.RightShift, KeyCode.Shift),
        };
        for (int i = 0; i < 26; i++)
            keys.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)('a' + i)));
        return [.. keys];
    }
}
