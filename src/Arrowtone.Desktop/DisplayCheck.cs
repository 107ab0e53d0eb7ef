using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>Whether a window can open at all. On Linux the window goes through X11 (directly or
/// through XWayland), and with no X server to talk to the windowing library crashes the process
/// rather than fail, so the game asks the server itself first.</summary>
internal static partial class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY, or use --headless";

    /// <summary>A Wayland session whose X server (XWayland) is not running: the window is an X11 one.</summary>
    public const string WaylandOnly = "no display: this is a Wayland session without XWayland, and the game's window needs X11; install or enable XWayland (most desktops start it on their own), or use --headless";

    /// <summary>Null when a window can be opened, else the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? NoDisplay : WaylandOnly;
        try
        {
            nint connection = XOpenDisplay(0);
            // A server whose socket is there but that is too busy to take one more client now
            // (a loaded machine starting several programs at once) is asked again for a while.
            for (int wait = 100; connection == 0 && wait <= 1600 && SocketExists(display); wait *= 2)
            {
                Thread.Sleep(wait);
                connection = XOpenDisplay(0);
            }
            if (connection == 0)
                return $"no display: the X server at DISPLAY={display} does not answer; set DISPLAY, or use --headless";
            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed (on Debian: apt-get install libx11-6), or use --headless";
        }
    }

    /// <summary>True when <paramref name="display"/> names a local server (":N" or ":N.S") whose socket is there.</summary>
    private static bool SocketExists(string display)
    {
        if (!display.StartsWith(':'))
            return false;
        string number = display[1..].Split('.')[0];
        return int.TryParse(number, out int n) && n >= 0 && File.Exists($"/tmp/.X11-unix/X{n}");
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
}
