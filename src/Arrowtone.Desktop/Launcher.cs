using System.Runtime.InteropServices;
using Arrowtone.Platform;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Registry;

namespace Arrowtone.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? PrefsPath { get; init; }
    /// <summary>The settings file; null: settings.json beside the preference file.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>The takes folder; null: the system's data folder (see PreferenceStore.DataFolder).</summary>
    public string? TakesFolder { get; init; }
    public int Scene { get; init; }
    public int Seed { get; init; }
    public AdFill Ads { get; init; }
    public string? LogPath { get; init; }
    public string? TracePath { get; init; }
    public long? Frames { get; init; }
    public bool Headless { get; init; }
    public Script? Script { get; set; }
    /// <summary>A take file to open on the stage and play, named on the command line.</summary>
    public string? OpenFile { get; init; }
}

/// <summary>A problem with what the user asked for (a file that cannot be written, say).</summary>
public sealed class LaunchException(string message) : Exception(message);

/// <summary>Sets up the store, the advertising service, the log and the trace, then runs the
/// game in the window or headless.</summary>
public static class Launcher
{
    /// <summary>Loads and checks the content on a worker thread, then runs every scene headless
    /// for a few frames, with a press, so that the code of the first frames and of the first
    /// press is compiled before the window needs it (on the .NET runtime; a native build has
    /// nothing to compile). Nothing of that run is kept.</summary>
    public static Task<ContentLibrary> StartLoadingContent() => Task.Run(() =>
    {
        var content = ArrowtoneComponents.LoadContent();
        // Compiled ahead of time there is nothing to compile, so nothing to warm.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
            return content;
        for (int i = 0; i < content.SceneCount; i++)
        {
            using var warm = new HeadlessHost(content, i, new PreferenceStore(), new LocalAdService(content.Ads), audio: new SilentAudio());
            warm.Step(2);
            warm.Keys(KeyCode.LeftArrow, KeyCode.Space).Step();
            warm.Runtime.Draw(new NullRenderer());
        }
        return content;
    });

    /// <summary>The content once loaded; a <see cref="ContentException"/> when it is broken.</summary>
    public static ContentLibrary Await(Task<ContentLibrary> loading) => loading.GetAwaiter().GetResult();

    /// <summary>The scene the options ask for, checked against the content.</summary>
    public static void CheckScene(ContentLibrary content, LaunchOptions options)
    {
        if (options.Scene < 0 || options.Scene >= content.SceneCount)
            throw new LaunchException($"--scene {options.Scene}: there are scenes 0 to {content.SceneCount - 1}");
    }

    public static int Run(Task<ContentLibrary> loading, LaunchOptions options)
    {
        var disposables = new List<IDisposable>();
        try
        {
            var logSinks = new List<ILogSink> { new TextLogSink(Console.Error) };
            var traceSinks = new List<ITraceSink>();
            if (options.LogPath != null)
                logSinks.Add(new TextLogSink(OpenWriter(options.LogPath, "--log", disposables)));
            if (options.TracePath != null)
                traceSinks.Add(new JsonLinesTraceSink(OpenWriter(options.TracePath, "--trace", disposables)));

            string takesFolder = options.TakesFolder ?? Path.Combine(SystemFolders.Data(SystemFolders.CurrentSystem,
                Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), "takes");
            var cleaning = RemoveStaleTemporaries(takesFolder);
            disposables.Add(new Disposer(() => cleaning.Wait(TimeSpan.FromSeconds(2))));
            string prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath();
            string settingsPath = options.SettingsPath ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, "settings.json");
            void Warn(string text)
            {
                foreach (var sink in logSinks)
                    sink.Write(LogLevel.Warning, text);
            }
            // The microphone, through PulseAudio where the game plays through it; none headless.
            ISoundCapture? capture = !options.Headless && OperatingSystem.IsLinux() ? new PulseCapture() : null;
            if (capture is IDisposable closes)
                disposables.Add(closes);
            GameRuntime Create(ContentLibrary content, IAudioOut audio, IWindow? window) => new(new RuntimeOptions
            {
                Content = content,
                Prefs = PreferenceStore.Open(prefsPath, Warn),
                Settings = PreferenceStore.Open(settingsPath, Warn),
                Input = new InputRouter(),
                Transport = new Transport(audio),
                Ads = new LocalAdService(content.Ads, options.Ads),
                Window = window,
                TakesFolder = takesFolder,
                Videos = new VideoProcess(prefsPath),
                SoundsFolder = SystemFolders.OwnSounds(),
                Capture = capture,
                Seed = options.Seed,
                LogSinks = logSinks,
                TraceSinks = traceSinks,
            });

            if (!options.Headless)
                return RaylibHost.Run(loading, options, Create);

            var content = Await(loading);
            CheckScene(content, options);
            // The sound engine runs on game time, heard by nobody: the beat and takes keep time as in the window.
            var engine = new AudioEngine(content.Root, Warn, SystemFolders.OwnSounds());
            using var runtime = Create(content, engine, null);
            if (options.OpenFile != null)
                runtime.Open(options.OpenFile);
            runtime.Begin(options.Scene);
            var input = new FrameInput();
            using var stop = StopOnSignals();
            for (long frame = 1; (options.Frames == null || frame <= options.Frames) && !stop.Token.IsCancellationRequested; frame++)
            {
                bool quit = false;
                if (options.Script != null)
                    (_, quit) = options.Script.Apply(frame, input);
                HeadlessHost.Frame(runtime, input);
                if (quit || runtime.QuitRequested)
                    break;
            }
            return 0;
        }
        finally
        {
            foreach (var d in disposables)
                d.Dispose();
        }
    }

    /// <summary>Removes, on a thread of its own, what games killed in the middle of a write left
    /// in the game's own folders: half-saved takes and half-rendered exports. A write under way
    /// (another game's too) holds its file and is left alone.</summary>
    private static Task RemoveStaleTemporaries(string takesFolder) => Task.Run(() =>
    {
        AtomicFile.RemoveStale(takesFolder, "take-");
        // Exports are named after their takes, so any name of the writer's own is one; the
        // stems lie a folder down.
        string exports = Path.Combine(SystemFolders.Music(), "Arrowtone");
        AtomicFile.RemoveStale(exports, "");
        try
        {
            foreach (string stems in Directory.EnumerateDirectories(exports, "*-stems"))
                if (!RegularFile.IsLink(stems))
                    AtomicFile.RemoveStale(stems, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    });

    /// <summary>Ctrl+C and SIGTERM end the run at the next frame boundary, like closing the
    /// window, so the store saves what is pending.</summary>
    public static StopSignal StopOnSignals() => new();

    public sealed class StopSignal : IDisposable
    {
        private readonly CancellationTokenSource _source = new();
        private readonly PosixSignalRegistration[] _registrations;

        public StopSignal()
        {
            _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop)];
        }

        public CancellationToken Token => _source.Token;

        /// <summary>The signal that stopped the run, once one has.</summary>
        public PosixSignal? Signal { get; private set; }

        private void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Signal = context.Signal;
            _source.Cancel();
        }

        public void Dispose()
        {
            foreach (var r in _registrations)
                r.Dispose();
            _source.Dispose();
        }
    }

    private static StreamWriter OpenWriter(string path, string option, List<IDisposable> disposables)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
                Directory.CreateDirectory(folder);
            var writer = new StreamWriter(path, append: false);
            disposables.Add(writer);
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"{option} {path}: {e.Message}");
        }
    }
}
