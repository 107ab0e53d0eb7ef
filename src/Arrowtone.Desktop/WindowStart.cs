using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// Opens Raylib's window without letting a window system that did not start end the game in a
/// crash. Raylib 5.5 carries on when GLFW cannot start, and sets up its GL state through
/// function pointers that were never loaded: the process dies by a call to address 0. GLFW cannot
/// start when the X server refuses its connection, which a server busy taking many clients at
/// once does for a moment (the connection fails with EAGAIN, or "Maximum number of clients
/// reached"), a few milliseconds after <see cref="DisplayCheck"/> was let in. Raylib says so in
/// its log before it goes on, so the log is watched while the window opens, and on that line
/// the game starts again from the beginning: the same program and arguments, after a short
/// wait, a few times at most. After the last try it says in one line that no window opened.
/// Any other line at Raylib's error level is written out as Raylib would, and a fatal one ends
/// the game as Raylib's own log does.
/// <para>A graphics driver without OpenGL 3.3 (an old card, a plain virtual machine) lets GLFW
/// start but not make the window's context, and Raylib goes on into a crash before it says so
/// (it asks where the window that was never made stands). GLFW says it first, in an error
/// Raylib passes on: on that line the game says what it needs, with what the driver said, and
/// ends with exit code 1. This watch runs on every system.</para>
/// </summary>
internal static unsafe partial class WindowStart
{
    /// <summary>How many times this game has already been started again for its window.</summary>
    public const string TriesVariable = "ARROWTONE_WINDOW_TRIES";
    public const int MaxTries = 5;

    private const string GlfwFailed = "GLFW: Failed to initialize GLFW";
    private const string WindowFailed = "GLFW: Failed to initialize Window";
    private const string GlfwError = "GLFW: Error: ";

    /// <summary>GLFW's errors that mean no context of the version asked for could be made: the
    /// API, the version or the pixel format is not there.</summary>
    private static readonly string[] NoContext = ["65542 ", "65543 ", "65545 "];

    public const string NoOpenGl = "could not open a window: the game needs OpenGL 3.3, and the graphics driver gives none (update the graphics driver; on Linux with Mesa: apt-get install libgl1 libgl1-mesa-dri; on a virtual machine turn on its 3D acceleration)";

    public static void Open(int width, int height, string title)
    {
        // Raylib says that GLFW failed at its warning level; the warnings stay unwritten.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string text = Format(format, args);
        if (text.StartsWith(GlfwError, StringComparison.Ordinal) && NoContext.Any(text[GlfwError.Length..].StartsWith))
        {
            Fatal.Say($"{NoOpenGl} (the driver said: {Description(text)})");
            Environment.Exit(1);
        }
        else if (text == WindowFailed)
        {
            Fatal.Say(NoOpenGl);
            Environment.Exit(1);
        }
        else if (text == GlfwFailed && OperatingSystem.IsLinux())
            StartAgain();
        else if (text == GlfwFailed)
        {
            Fatal.Say(NoWindow);
            Environment.Exit(1);
        }
        else if (level >= (int)TraceLogLevel.Fatal)
        {
            Console.Error.WriteLine($"FATAL: {text}");
            Fatal.Say(NoWindow);
            Environment.Exit(1);
        }
        else if (level >= (int)TraceLogLevel.Error)
            Console.Error.WriteLine($"ERROR: {text}");
    }

    public const string NoWindow = "could not open a window (is there a display? see README: running without a display)";

    /// <summary>"GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig"
    /// as its description alone.</summary>
    private static string Description(string line)
    {
        const string Marker = "Description: ";
        int at = line.IndexOf(Marker, StringComparison.Ordinal);
        return (at >= 0 ? line[(at + Marker.Length)..] : line[GlfwError.Length..]).Trim();
    }

    /// <summary>Replaces this process with the game started afresh, or ends it when it has been
    /// started again as often as it may. The process's own command line comes from /proc.</summary>
    private static void StartAgain()
    {
        int tries = int.TryParse(Environment.GetEnvironmentVariable(TriesVariable), out int n) && n > 0 ? n : 0;
        if (tries < MaxTries - 1)
        {
            Thread.Sleep(50 << tries);
            // The native environment, which exec passes on (the runtime keeps a copy of its own).
            setenv(TriesVariable, (tries + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            var argv = Arguments();
            if (argv.Length > 0)
            {
                var pointers = new nint[argv.Length + 1];
                for (int i = 0; i < argv.Length; i++)
                    pointers[i] = Marshal.StringToCoTaskMemUTF8(argv[i]);
                fixed (nint* p = pointers)
                    execv("/proc/self/exe", p);
                // exec returns only when it failed: the game ends as below.
            }
        }
        Fatal.Say($"could not open a window: the X server at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} did not take the window's connection");
        Environment.Exit(1);
    }

    /// <summary>The command line this process was started with (for the .NET runtime: the host,
    /// the game's dll and its arguments).</summary>
    private static string[] Arguments()
    {
        try
        {
            var all = File.ReadAllBytes("/proc/self/cmdline");
            return Encoding.UTF8.GetString(all).TrimEnd('\0').Split('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        byte* buffer = stackalloc byte[1024];
        int length = vsnprintf(buffer, 1024, format, args);
        return length < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    [LibraryImport("libc")] private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int setenv(string name, string value, int overwrite);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int execv(string path, nint* argv);
}
