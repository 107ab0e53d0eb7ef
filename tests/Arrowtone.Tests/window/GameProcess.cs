using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Arrowtone.Tests.Window;

/// <summary>The real game executable, started with a script under a display. Window tests use
/// the display in DISPLAY, or start an Xvfb of their own when there is none; where neither can
/// be had they are skipped, saying why.</summary>
public static class GameProcess
{
    private static readonly Lazy<string?> SharedDisplay = new(FindOrStartDisplay);
    /// <summary>Displays of their own, for runs whose real input must reach only their game;
    /// made when all are taken, kept for the next such run.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> FreeDisplays = [];
    private static string? Display => SharedDisplay.Value;

    /// <summary>The built Arrowtone.Desktop.dll beside its content.</summary>
    public static string Executable
    {
        get
        {
            string here = AppContext.BaseDirectory;
            string dll = Path.Combine(here, "Arrowtone.Desktop.dll");
            if (File.Exists(dll) && Directory.Exists(Path.Combine(here, "content")))
                return dll;
            throw new FileNotFoundException("Arrowtone.Desktop.dll is not in the test output");
        }
    }

    public static bool HasProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>Runs a program to its end (<see cref="Patience"/> at most) and asserts that it succeeded: what it printed.</summary>
    public static string Tool(string program, string arguments)
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = Display;
        var (code, text) = RunProcess(start, Patience);
        Assert.True(code == 0, $"{program} {arguments}: {text}");
        return text;
    }

    /// <summary>The display the window tests use.</summary>
    public static string DisplayName => Display ?? throw new InvalidOperationException("no display");

    /// <summary>Puts the test's display and, while the test records a sink, that sink (games
    /// play to it, so tests that listen can run side by side) into <paramref name="start"/>.</summary>
    public static ProcessStartInfo InTestSession(this ProcessStartInfo start)
    {
        if (Display != null)
            start.Environment["DISPLAY"] = Display;
        if (SinkRecorder.CurrentSink is string sink)
            start.Environment["PULSE_SINK"] = sink;
        return start;
    }

    /// <summary>Starts the game in a window with <paramref name="arguments"/> and leaves it running.</summary>
    public static Process Launch(TempFolder folder, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = folder.Path,
        };
        start.ArgumentList.Add(Executable);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        return Process.Start(start.InTestSession())!;
    }

    public static void RequireDisplay() =>
        Skip.If(SharedDisplay.Value == null, "no display: set DISPLAY or install xvfb (the window tests run under .ci/run)");

    public sealed record Result(int ExitCode, string Output, IReadOnlyList<JsonElement> Trace);

    /// <summary>How long a run may take before it is taken for hung and killed: far more than any
    /// run takes, also on a machine busy three times over, since a slow run is no fault.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    /// <summary>How long a test waits for one step (a tool's run, a file, an event) before it takes
    /// what it waits for as stuck: a step that takes a second quiet may take many on a busy machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>Runs the game (<paramref name="program"/>, else the built dll on the .NET runtime)
    /// with <paramref name="script"/> and the given preference file, and
    /// returns its exit code, its output and its trace. <paramref name="whileRunning"/> is called
    /// every 20 ms until the game ends.</summary>
    public static Result Run(TempFolder folder, string[] script, string prefs, string[]? extra = null,
        bool headless = false, Action? whileRunning = null, string? program = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        string scriptPath = folder.File($"script-{Guid.NewGuid():N}.txt");
        string tracePath = folder.File($"trace-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(scriptPath, script);
        // The built Arrowtone.Desktop.dll on the .NET runtime, or a native executable.
        var start = new ProcessStartInfo(program ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = folder.Path,
        };
        if (program == null)
            start.ArgumentList.Add(Executable);
        foreach (var a in new[] { "--script", scriptPath, "--prefs", prefs, "--trace", tracePath, "--seed", "7" })
            start.ArgumentList.Add(a);
        foreach (var a in extra ?? [])
            start.ArgumentList.Add(a);
        if (headless)
            start.ArgumentList.Add("--headless");
        else
            start.InTestSession();
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var output = headless ? RunProcess(start, HangGuard, whileRunning) : RunWhileItAnswers(start, tracePath, whileRunning);
        var trace = File.Exists(tracePath)
            ? File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray()
            : [];
        return new Result(output.ExitCode, output.Text, trace);
    }

    /// <summary>Runs a windowed game for as long as it keeps going: a busy machine can slow its
    /// frames many times over, so it is taken for hung only once its trace has not moved on (its
    /// ticks, ARROWTONE_TRACE_TICKS=1) for <see cref="Patience"/>.</summary>
    private static (int ExitCode, string Text) RunWhileItAnswers(ProcessStartInfo start, string tracePath, Action? whileRunning)
    {
        start.Environment["ARROWTONE_TRACE_TICKS"] = "1";
        var trace = new TraceTail(tracePath);
        long lastFrame = -1;
        var still = Stopwatch.StartNew();
        return RunProcess(start, TimeSpan.FromMinutes(30), () =>
        {
            whileRunning?.Invoke();
            long frame = trace.LastFrame;
            if (frame != lastFrame)
            {
                lastFrame = frame;
                still.Restart();
            }
            else if (still.Elapsed > Patience)
                throw new TimeoutException($"the game stopped: its trace stayed at frame {frame} for {Patience.TotalSeconds:F0} s");
        });
    }

    /// <summary>The game's command line with <paramref name="arguments"/>, its output read, no display set.</summary>
    public static ProcessStartInfo Command(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Executable);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs the game's command line to its end (<see cref="Patience"/> at most): its exit code and what it printed.</summary>
    public static (int ExitCode, string Text) RunCommand(params string[] arguments) => RunProcess(Command(arguments), Patience);

    public static (int ExitCode, string Text) RunProcess(ProcessStartInfo start, TimeSpan timeout, Action? whileRunning = null)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        try
        {
            while (!process.WaitForExit(20))
            {
                whileRunning?.Invoke();
                if (clock.Elapsed > timeout)
                    throw new TimeoutException($"the game did not end within {timeout}");
            }
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Events of one kind, in order.</summary>
    public static IEnumerable<JsonElement> Events(this Result result, string name) =>
        result.Trace.Where(e => e.GetProperty("event").GetString() == name);

    public static string Text(this JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    public static long Frame(this JsonElement e) => e.GetProperty("frame").GetInt64();

    private static string? FindOrStartDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(display) ? display : StartXvfb();
    }

    /// <summary>A display for one run alone, until <see cref="ReturnDisplay"/>.</summary>
    internal static string LeaseDisplay() =>
        FreeDisplays.TryTake(out var display) ? display : StartXvfb() ?? throw new InvalidOperationException("could not start Xvfb for a display of a run's own");

    /// <summary>Gives back a display of <see cref="LeaseDisplay"/> once nothing of its run shows on it.</summary>
    internal static void ReturnDisplay(string display) => FreeDisplays.Add(display);

    private static string? StartXvfb() => Displays.Lease();
}

/// <summary>Reads pixels of a screenshot.</summary>
public sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}");
        _image = Raylib.LoadImage(path);
        Assert.Equal(1280, _image.Width);
        Assert.Equal(720, _image.Height);
    }

    /// <summary>The average colour of a rectangle.</summary>
    public (int R, int G, int B) Average(int x, int y, int width, int height)
    {
        long r = 0, g = 0, b = 0;
        for (int j = y; j < y + height; j++)
            for (int i = x; i < x + width; i++)
            {
                var c = Raylib.GetImageColor(_image, i, j);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        long n = (long)width * height;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>The darkest pixel of a rectangle, by its luminance (0 to 255).</summary>
    public int Darkest(int x, int y, int width, int height)
    {
        int darkest = 255;
        for (int j = y; j < y + height; j++)
            for (int i = x; i < x + width; i++)
            {
                var c = Raylib.GetImageColor(_image, i, j);
                darkest = Math.Min(darkest, (int)(0.3 * c.R + 0.59 * c.G + 0.11 * c.B));
            }
        return darkest;
    }

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    public void Dispose() => Raylib.UnloadImage(_image);
}
