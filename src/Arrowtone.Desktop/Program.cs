using System.CommandLine;
using Arrowtone;
using Arrowtone.Desktop;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Inputs;
using Arrowtone.Registry;

// The command line: a one-line error and exit code 2 for a bad option, exit code 1 for broken
// content, 0 for a normal end. The content loads on another thread while the options are read
// and the window opens.
WindowsConsole.AttachToParent();
var loading = Launcher.StartLoadingContent();
var prefs = new Option<string?>("--prefs") { Description = "preference file (default: $XDG_CONFIG_HOME/arrowtone/prefs.json)" };
var settings = new Option<string?>("--settings") { Description = "settings file: volume, keys, full screen (default: settings.json beside the preference file)" };
var scene = new Option<string?>("--scene") { Description = "build index of the first scene (default 0)" };
var seed = new Option<string?>("--seed") { Description = "seed of the random numbers" };
var ads = new Option<string>("--ads") { Description = "advertising: paced (as a player meets it), fill (at once), nofill or error", DefaultValueFactory = _ => "paced" };
ads.AcceptOnlyFromAmong("paced", "fill", "nofill", "error");
var log = new Option<string?>("--log") { Description = "also write the log to this file" };
var trace = new Option<string?>("--trace") { Description = "write every runtime event to this file, one JSON object a line" };
var script = new Option<string?>("--script") { Description = "scripted input with a fixed time step" };
var frames = new Option<string?>("--frames") { Description = "quit after this many frames" };
var headless = new Option<bool>("--headless") { Description = "no window and no audio device: the runtime alone" };
var takes = new Option<string?>("--takes") { Description = "the folder of recorded takes (default: arrowtone/takes in the system's data folder)" };
var export = new Option<string?>("--export") { Description = "render a take (a .json file) to a WAV file or a video, with no window on the screen and no sound card; needs --out or --video" };
var exportTo = new Option<string?>("--out") { Description = "the WAV file --export writes" };
var stems = new Option<string?>("--stems") { Description = "with --export: also one WAV a stem (the presses, the groove, each loop layer) into this folder" };
var midi = new Option<string?>("--midi") { Description = "with --export: also a Standard MIDI File of the take" };
var video = new Option<string?>("--video") { Description = "with --export: an MP4 video of the stage playing the take, 1280x720, H.264 and AAC (made with ffmpeg)" };
var fps = new Option<string?>("--fps") { Description = "with --video: 30 (the default) or 60 frames a second" };
var progress = new Option<bool>("--progress") { Description = "with --video, for the game's own use: print the share done (\"progress 0.25\") on standard output, stop when standard input closes, and never replace a file" };
var open = new Argument<string?>("take") { Description = "a take file to open on the stage and play (it is copied into the takes folder)", Arity = ArgumentArity.ZeroOrOne };

var root = new RootCommand("Arrowtone: a cartoon character, five buttons, a lot of noise.")
{
    prefs, settings, scene, seed, ads, log, trace, script, frames, headless, takes, export, exportTo, stems, midi, video, fps, progress, open,
};

var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
    return Fail(parsed.Errors[0].Message, 2);
if (parsed.Action is not null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
    return parsed.Invoke();

// Numbers and paths are read here rather than by the parser, so a bad one is said in words
// ("a whole number from 1"), never as the name of a .NET type.
string? problem = null;
string? openText = parsed.GetValue(open);
if (openText != null && (openText.Trim().Length == 0 || openText.Contains('\0')))
    problem = $"a take to open needs a file path, not \"{openText}\"";
// A word that looks like an option is one this game does not know, not a take's name.
else if (openText != null && openText.StartsWith('-'))
    problem = $"Unrecognized command or argument '{openText}'.";
var options = new LaunchOptions
{
    PrefsPath = FilePath(prefs),
    SettingsPath = FilePath(settings),
    TakesFolder = FilePath(takes),
    // A take to open starts the game on the stage, unless a scene is asked for.
    Scene = (int)(Number(scene, 0, int.MaxValue) ?? (openText != null ? Arrowtone.Navigation.SceneC.StageLevel : 0)),
    Seed = (int?)Number(seed, int.MinValue, int.MaxValue) ?? Environment.TickCount,
    Ads = parsed.GetValue(ads) switch { "fill" => AdFill.Fill, "nofill" => AdFill.NoFill, "error" => AdFill.Error, _ => AdFill.Paced },
    LogPath = FilePath(log),
    TracePath = FilePath(trace),
    Frames = Number(frames, 1, long.MaxValue),
    Headless = parsed.GetValue(headless),
    OpenFile = problem == null && openText != null ? Path.GetFullPath(openText) : null,
};
string? scriptPath = FilePath(script);
string? takePath = FilePath(export);
string? wavPath = FilePath(exportTo);
string? stemsPath = FilePath(stems);
string? midiPath = FilePath(midi);
string? videoPath = FilePath(video);
int frameRate = (int)(Number(fps, 1, int.MaxValue) ?? VideoExport.FrameRates[0]);
if (!VideoExport.FrameRates.Contains(frameRate))
    problem ??= $"--fps {frameRate}: a video is made at {string.Join(" or ", VideoExport.FrameRates)} frames a second";
if (problem != null)
    return Fail(problem, 2);
if (takePath != null || wavPath != null || stemsPath != null || midiPath != null || videoPath != null)
{
    if (takePath == null || wavPath == null && videoPath == null || wavPath == null && (stemsPath != null || midiPath != null))
        return Fail("--export TAKE.json goes with --out FILE.wav (and --stems and --midi with them), or with --video FILE.mp4, or both", 2);
    int code = wavPath != null ? Export(takePath, wavPath, stemsPath, midiPath) : 0;
    return code == 0 && videoPath != null ? Video(takePath, videoPath, frameRate, parsed.GetValue(progress), FilePath(prefs)) : code;
}

if (scriptPath != null)
{
    try
    {
        options.Script = Script.Load(scriptPath);
    }
    catch (ScriptException e)
    {
        return Fail(e.Message, 2);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Fail($"cannot read the script {scriptPath}: {(Directory.Exists(scriptPath) ? "it is a folder" : e.Message)}", 2);
    }
}
if (options.Headless && options.Frames == null && options.Script?.Commands.Any(c => c.Action == ScriptAction.Quit) != true)
    return Fail("--headless needs --frames N or a --script that ends with quit", 2);

try
{
    return Launcher.Run(loading, options);
}
catch (ContentException e)
{
    return Fail($"broken content: {e.Message}", 1);
}
catch (LaunchException e)
{
    return Fail(e.Message, 2);
}
catch (ScriptException e)
{
    // A script line that cannot be carried out (a click on an object not on the canvas): the
    // run has ended and the store has saved.
    return Fail(e.Message, 2);
}

// --export: exit 0 once the file is whole, 2 for a take that cannot be read, 1 for an output
// that cannot or may not be written, 130 or 143 when Ctrl+C or SIGTERM stops it (the partial
// file is removed then, and one a killed export left beside the output is removed at the next).
static int Export(string takePath, string wavPath, string? stemsPath, string? midiPath)
{
    using var stop = Launcher.StopOnSignals();
    try
    {
        string full = Path.GetFullPath(wavPath);
        Arrowtone.Platform.Storage.AtomicFile.RemoveStale(Path.GetDirectoryName(full)!, Path.GetFileName(full));
        var take = Arrowtone.Takes.TakeFile.Read(takePath);
        if (stemsPath != null)
            Arrowtone.Takes.TakeExport.RenderWithStems(take, ContentLibrary.DefaultRoot, wavPath, stemsPath,
                Path.GetFileNameWithoutExtension(full), takePath, writeThroughPipes: true, cancel: stop.Token,
                ownSounds: Arrowtone.Platform.Storage.SystemFolders.OwnSounds());
        else
            Arrowtone.Takes.TakeExport.Render(take, ContentLibrary.DefaultRoot, wavPath, takePath, writeThroughPipes: true, cancel: stop.Token,
                ownSounds: Arrowtone.Platform.Storage.SystemFolders.OwnSounds());
        if (midiPath != null)
            Arrowtone.Takes.TakeMidi.Write(take, Arrowtone.Takes.TakeMidi.TemposOf(ShippedScenes()), midiPath, takePath);
        return 0;
    }
    catch (Arrowtone.Takes.TakeException e)
    {
        return Fail(e.Message, 2);
    }
    catch (Arrowtone.Takes.ExportException e)
    {
        return Fail($"cannot write {e.Message}", 1);
    }
    catch (OperationCanceledException)
    {
        Fail($"export stopped; {wavPath} was not written", 1);
        return stop.Signal == System.Runtime.InteropServices.PosixSignal.SIGINT ? 130 : 143;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Fail($"cannot write {wavPath}: {Arrowtone.Takes.TakesFolder.Plain(e)}", 1);
    }
}

// --export with --video: exit codes as for the WAV; 1 also where ffmpeg is missing or fails, or
// nothing can be drawn.
static int Video(string takePath, string videoPath, int fps, bool reportProgress, string? prefsPath)
{
    using var stop = Launcher.StopOnSignals();
    using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
    if (reportProgress)
    {
        // Made for a game that is being played: below its work, and the sound server's.
        IdlePriority.Lower();
        // The game that asked for the video closes our input to cancel it.
        var watch = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() != null)
                {
                }
            }
            catch (IOException)
            {
            }
            cancel.Cancel();
        }) { IsBackground = true };
        watch.Start();
    }
    double shown = -1;
    void Progress(double share)
    {
        if (!reportProgress || share - shown < 0.005 && share < 1)
            return;
        shown = share;
        Console.Out.WriteLine(FormattableString.Invariant($"progress {share:0.000}"));
        Console.Out.Flush();
    }
    try
    {
        var content = Launcher.Await(Launcher.StartLoadingContent());
        var prefs = PlayerPrefs(prefsPath ?? Arrowtone.Platform.Storage.PreferenceStore.DefaultPath());
        VideoExport.Make(content, takePath, videoPath, fps, prefs, Progress, replace: !reportProgress, cancel: cancel.Token,
            threads: reportProgress ? VideoExport.BackgroundThreads : VideoExport.EncoderThreads);
        return 0;
    }
    catch (Arrowtone.Takes.TakeException e)
    {
        return Fail(e.Message, 2);
    }
    catch (Arrowtone.Takes.ExportException e)
    {
        return Fail($"cannot write {e.Message}", 1);
    }
    catch (VideoException e)
    {
        return Fail($"{e.Message}; {videoPath} was not written", 1);
    }
    catch (OperationCanceledException)
    {
        Fail($"export stopped; {videoPath} was not written", 1);
        return stop.Signal == System.Runtime.InteropServices.PosixSignal.SIGINT ? 130 : stop.Signal != null ? 143 : 1;
    }
    catch (ContentException e)
    {
        return Fail($"broken content: {e.Message}", 1);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Fail($"cannot write {videoPath}: {Arrowtone.Takes.TakesFolder.Plain(e)}", 1);
    }
}

// The player's preferences as they are on disk (the skin, the unlocks), only read: the game
// that holds the file is not asked, and a file that cannot be read gives the stage's defaults.
static IReadOnlyDictionary<string, int> PlayerPrefs(string path)
{
    var values = new Dictionary<string, int>(StringComparer.Ordinal);
    try
    {
        if (Arrowtone.Platform.Storage.RegularFile.KindOf(path) != Arrowtone.Platform.Storage.RegularFile.Kind.Regular || new FileInfo(path).Length > 1 << 20)
            return values;
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        if (json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var entry in json.RootElement.EnumerateObject())
                if (entry.Value.ValueKind == System.Text.Json.JsonValueKind.Number && entry.Value.TryGetInt32(out int value))
                    values[entry.Name] = value;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
    {
    }
    return values;
}

// A whole number within [min, max], or null when the option is not given.
long? Number(Option<string?> option, long min, long max)
{
    if (parsed.GetValue(option) is not string text)
        return null;
    if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n) && n >= min && n <= max)
        return n;
    string range = min == 0 || min == 1 ? $"from {min}" : $"from {min} to {max}";
    problem ??= $"{option.Name} {text}: expected a whole number {range}";
    return null;
}

// A path, which may not be empty.
string? FilePath(Option<string?> option)
{
    if (parsed.GetValue(option) is not string text)
        return null;
    if (text.Trim().Length == 0 || text.Contains('\0'))
        problem ??= $"{option.Name} needs a file path, not \"{text}\"";
    return text;
}

static int Fail(string message, int code)
{
    // One line, whatever the message: a parser's list of allowed values is folded into it.
    string line = string.Join(" ", message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    Console.Error.WriteLine($"arrowtone: {line}");
    return code;
}

// The shipped content's scenes, built: where an export without a window reads the songs' tempos.
static IEnumerable<Arrowtone.Platform.Scene> ShippedScenes()
{
    var library = ArrowtoneComponents.LoadContent();
    return Enumerable.Range(0, library.SceneCount).Select(library.BuildScene);
}
