using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>Whether a window can open at all. On Linux the window goes through X11 (directly or
/// through XWayland), and with no X server to talk to the windowing library crashes the process
/// rather than fail, so the game asks the server itself first.</summary>
internal static partial class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY, or use --headless";

    /// <summary>Null when a window can be opened, else the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return NoDisplay;
        try
        {
            nint connection = XOpenDisplay(0);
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

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
}
