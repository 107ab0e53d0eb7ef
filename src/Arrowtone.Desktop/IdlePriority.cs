using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// Puts the calling thread, and every thread and program it starts from now on, behind all
/// ordinary work (Linux's SCHED_IDLE): for the video the game makes while it is played. A lower
/// nice alone is not enough: with every core drawing and encoding, the sound server's and the
/// game's own threads woke late and the sound broke. Elsewhere, or where it is refused, the
/// lowest nice is asked for instead.
/// </summary>
internal static partial class IdlePriority
{
    private const int SchedIdle = 5;
    private const int PrioProcess = 0;
    private const int LowestNice = 19;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            var param = new SchedParam();
            if (sched_setscheduler(0, SchedIdle, ref param) != 0)
                setpriority(PrioProcess, gettid(), LowestNice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, ref SchedParam param);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int priority);

    [LibraryImport("libc")]
    private static partial int gettid();
}
