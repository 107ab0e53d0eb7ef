using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>
/// The game on the stage, in a window on a display of its own, played with real input (xdotool)
/// the way a person plays it: step by step, each step sent once the game has said in its trace
/// that what came before it happened (the window shown, a button pressed, a layer recording,
/// game time passed). Nothing waits a guessed time, so a busy machine makes a run slower and
/// never makes it fail. A wait gives up only after <see cref="Patience"/>, which is a game that
/// stopped answering, not a slow one.
/// </summary>
public sealed class LiveGame : IDisposable
{
    public static readonly TimeSpan Patience = GameProcess.Patience;
    /// <summary>A guard against a game nobody closes: an hour of frames.</summary>
    private const int MostFrames = 216_000;

    private static readonly Lazy<bool> RealTimeHand = new(() => Runs("chrt", "-f 10 true"));

    private readonly Process _process;
    private readonly string _display;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;
    private readonly TraceTail _trace;
    private int _cursor;
    private bool _returned;

    private LiveGame(Process process, string display, string tracePath)
    {
        _process = process;
        _display = display;
        _trace = new TraceTail(tracePath);
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int Pid => _process.Id;

    /// <summary>The X display the game's window is on.</summary>
    public string Display => _display;

    /// <summary>Starts the game on the stage with <paramref name="prefs"/> (and <paramref name="extra"/>
    /// on its command line) and waits until its window is shown. The game keeps a fixed time step,
    /// as a scripted run does, and traces a tick every half second of its time.</summary>
    public static LiveGame Start(TempFolder folder, string prefs, params string[] extra) => Start(folder, prefs, Empty, [], extra);

    /// <summary>As <see cref="Start(TempFolder, string, string[])"/>, with <paramref name="environment"/>
    /// set for the game (a value of null removes the variable): a home of its own, say, so that
    /// what it exports stays in the test's folder.</summary>
    public static LiveGame Start(TempFolder folder, string prefs, IReadOnlyDictionary<string, string?> environment, params string[] extra) =>
        Start(folder, prefs, environment, [], extra);

    /// <summary>As <see cref="Start(TempFolder, string, string[])"/>, with <paramref name="script"/>
    /// beside the real input (screenshots at frames, say, which the trace names as they are written).</summary>
    public static LiveGame Start(TempFolder folder, string prefs, IEnumerable<string> script, params string[] extra) =>
        Start(folder, prefs, Empty, script, extra);

    private static readonly Dictionary<string, string?> Empty = [];

    private static LiveGame Start(TempFolder folder, string prefs, IReadOnlyDictionary<string, string?> environment, IEnumerable<string> script, string[] extra)
    {
        GameProcess.RequireDisplay();
        Skip.If(!GameProcess.HasProgram("xdotool"), "no xdotool to send real input");
        string display = GameProcess.LeaseDisplay();
        string scriptPath = folder.File($"script-{Guid.NewGuid():N}.txt");
        string trace = folder.File($"trace-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(scriptPath, script);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = folder.Path,
        };
        foreach (var a in new[] { GameProcess.Executable, "--script", scriptPath, "--prefs", prefs, "--trace", trace, "--seed", "7",
                     "--scene", "1", "--frames", MostFrames.ToString(CultureInfo.InvariantCulture) }.Concat(extra))
            start.ArgumentList.Add(a);
        start.InTestSession();
        start.Environment["DISPLAY"] = display;
        start.Environment["ARROWTONE_TRACE_TICKS"] = "1";
        foreach (var (name, value) in environment)
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch
        {
            GameProcess.ReturnDisplay(display);
            throw;
        }
        var game = new LiveGame(process, display, trace);
        try
        {
            game.WaitFor("window");
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>Every event traced so far.</summary>
    public IReadOnlyList<JsonElement> Events
    {
        get
        {
            return _trace.Read();
        }
    }

    /// <summary>Sends xdotool commands to the game's window (<c>%@</c> and <c>%1</c> name it). The
    /// hand runs at real-time priority where the machine allows, as a keyboard is beside the
    /// processor: the gaps it keeps between keys (a chord's 5 ms) are not stretched by load.</summary>
    public void Send(string commands)
    {
        var start = new ProcessStartInfo(RealTimeHand.Value ? "chrt" : "xdotool",
            (RealTimeHand.Value ? "-f 10 xdotool " : "") + "search --sync --name Arrowtone " + commands)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["DISPLAY"] = _display;
        var (code, text) = GameProcess.RunProcess(start, Patience);
        Assert.True(code == 0, $"xdotool {commands}: {text}");
    }

    /// <summary>The next event named <paramref name="name"/> (and matching <paramref name="where"/>)
    /// after the one the last wait returned; waits for it.</summary>
    public JsonElement WaitFor(string name, Func<JsonElement, bool>? where = null) =>
        WaitFor(e => e.GetProperty("event").GetString() == name && (where == null || where(e)), name);

    /// <summary>Where the waits stand in the trace: a later wait can look again from here.</summary>
    public int Mark => _cursor;

    /// <summary>Waits for the next click on <paramref name="button"/> and the next event named
    /// <paramref name="name"/> after the last wait's event (or after <paramref name="since"/>, a
    /// <see cref="Mark"/> taken before: an export begun then may end during any wait after), in
    /// whichever order they come (an export that ends before a key's click or after it).</summary>
    public void WaitForClickAnd(string button, string name, int? since = null)
    {
        int from = _cursor;
        WaitForClick(button);
        int clicked = _cursor;
        _cursor = Math.Min(from, since ?? from);
        WaitFor(name);
        _cursor = Math.Max(clicked, _cursor);
    }

    /// <summary>The next event named one of <paramref name="names"/>, whichever comes first.</summary>
    public JsonElement WaitForOneOf(params string[] names) =>
        WaitFor(e => names.Contains(e.GetProperty("event").GetString()), string.Join(" or ", names));

    private JsonElement WaitFor(Func<JsonElement, bool> match, string name)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var events = _trace.Read();
            for (int i = _cursor; i < events.Count; i++)
                if (match(events[i]))
                {
                    _cursor = i + 1;
                    return events[i];
                }
            if (_process.HasExited)
            {
                if (_trace.Read().Skip(_cursor).Any(match))
                    continue;
                Assert.Fail($"the game ended ({_process.ExitCode}) before it traced {name}: {Output()}");
            }
            Assert.True(clock.Elapsed < Patience, $"no {name} in {Patience.TotalSeconds:F0} s; the trace ends with\n  {Last()}");
            Thread.Sleep(5);
        }
    }

    /// <summary>The next click on <paramref name="button"/>.</summary>
    public JsonElement WaitForClick(string button) => WaitFor("click", e => e.Text("object") == button);

    /// <summary>The next press of <paramref name="key"/> (its name in the game: "LeftArrow",
    /// "Escape", "A") that a frame took, whatever it pressed. A frame's clicks come before its keys
    /// in the trace: wait for a click first, then for the key of the same frame.</summary>
    public JsonElement WaitForKey(string key) => WaitFor("key", e => e.Text("key") == key);

    /// <summary>The next click that a frame took, on a button or on nothing.</summary>
    public JsonElement WaitForTap() => WaitFor("tap");

    /// <summary>Waits for a panel that the input last waited for opened or closed to have slid
    /// into place (0.35 s of game time, 21 frames) and to take keys and clicks.</summary>
    public void Settle() => WaitFrames(30);

    /// <summary>Waits until the game's time has run <paramref name="frames"/> frames past the last
    /// event a wait returned (or past the newest event, when that wait returned none).</summary>
    public void WaitFrames(int frames)
    {
        var events = _trace.Read();
        long from = _cursor > 0 ? events[_cursor - 1].Frame() : events.Count > 0 ? events[^1].Frame() : 0;
        WaitFor("tick", e => e.Frame() >= from + frames);
    }

    /// <summary>Closes the window as its close button does, and waits for the game to end.</summary>
    public GameProcess.Result Close()
    {
        Assert.True(X11Window.RequestClose(_display, _process.Id), "the game has no window to close");
        return WaitForEnd();
    }

    /// <summary>Waits for the game to end by itself: its exit code, its output and its whole trace.</summary>
    public GameProcess.Result WaitForEnd()
    {
        Assert.True(_process.WaitForExit(Patience), $"the game did not end in {Patience.TotalSeconds:F0} s; the trace ends with {Last()}");
        _process.WaitForExit();
        return new GameProcess.Result(_process.ExitCode, Output(), [.. _trace.Read()]);
    }

    private string Output() =>
        (_stdout.Wait(TimeSpan.FromSeconds(5)) ? _stdout.Result : "") + (_stderr.Wait(TimeSpan.FromSeconds(5)) ? _stderr.Result : "");

    /// <summary>The newest events other than ticks (what the game last did), and the newest tick.</summary>
    private string Last()
    {
        var events = _trace.Read();
        if (events.Count == 0)
            return "nothing";
        var done = events.Where(e => e.Text("event") != "tick").TakeLast(12).Select(e => e.GetRawText());
        return string.Join("\n  ", done.Append(events[^1].GetRawText()).Distinct());
    }

    private static bool Runs(string program, string arguments)
    {
        if (!GameProcess.HasProgram(program))
            return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        if (!_returned)
        {
            _returned = true;
            GameProcess.ReturnDisplay(_display);
        }
    }
}
