using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// Puts the calling thread, and every thread and program it starts from now on, below the
/// game's own work: for the video the game makes while it is played (with its drawing and its
/// encoder held to a few threads, so the cores the game and the sound server need stay free).
/// Not behind all work (SCHED_IDLE): on a machine that other programs keep busy, that video
/// would never be made. Linux only; elsewhere the priority class is set by the game.
/// </summary>
internal static partial class IdlePriority
{
    private const int PrioProcess = 0;
    public const int Nice = 10;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // 0 is the calling thread on Linux; the threads it starts take its nice with them.
            setpriority(PrioProcess, gettid(), Nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int priority);

    [LibraryImport("libc")]
    private static partial int gettid();
}
