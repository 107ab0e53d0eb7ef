using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>The Windows build is a windowed program: a double click opens the game alone, with
/// no console beside it that ends the game when closed. Started from a terminal it writes there
/// still (its version, its help, a line of the log or of an error), by taking the terminal's
/// console as its own before anything is written.</summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
            _ = AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
