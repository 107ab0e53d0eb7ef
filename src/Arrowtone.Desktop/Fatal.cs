using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// The one line a game that cannot start says: on the terminal always, and where the system has
/// a message box and no terminal shows the line (Windows started from Explorer, macOS from the
/// Finder), in a box too, since a double-clicked game that ends in silence tells its player
/// nothing. Linux has no box of its own; its line goes to the terminal, or the desktop's log.
/// </summary>
internal static partial class Fatal
{
    public const string Title = "Arrowtone";

    public static void Say(string line)
    {
        Console.Error.WriteLine($"arrowtone: {line}");
        try
        {
            if (OperatingSystem.IsWindows() && GetConsoleWindow() == 0)
                _ = MessageBoxW(0, line, Title, MbIconError);
            else if (OperatingSystem.IsMacOS() && isatty(2) == 0)
                Alert(line);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No box after all: the line went to the terminal or the log.
        }
    }

    /// <summary>macOS's own alert, through osascript; the line is one argument of the script,
    /// never part of its text, so no character in it can change what the script does.</summary>
    private static void Alert(string line)
    {
        var start = new ProcessStartInfo("/usr/bin/osascript") { UseShellExecute = false };
        foreach (var a in new[] { "-e", "on run argv", "-e", $"display alert \"{Title}\" message (item 1 of argv) as critical", "-e", "end run", line })
            start.ArgumentList.Add(a);
        using var alert = Process.Start(start);
        alert?.WaitForExit(TimeSpan.FromMinutes(10));
    }

    private const uint MbIconError = 0x10;

    [LibraryImport("kernel32.dll")] private static partial nint GetConsoleWindow();
    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)] private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
    [LibraryImport("libc")] private static partial int isatty(int fd);
}
