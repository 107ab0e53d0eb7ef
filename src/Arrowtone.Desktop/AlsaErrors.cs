using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// With no sound server, the sound library falls back to ALSA, whose library prints a few dozen
/// lines of its own to the terminal for every device it cannot find, before the game's one clear
/// line ("no audio device"). Its error handler is set to one that says nothing; where there is no
/// ALSA library there is nothing to quiet.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            SetHandler(&Quiet);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The handler is variadic in C; this one reads none of its arguments, so it needs none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
