using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// Asks the system to run the calling thread (the audio device's, which fills the sound card's
/// buffer) ahead of ordinary work. On a busy machine an ordinary thread can wait longer than the
/// few milliseconds of sound that are buffered, and the card then plays silence in the middle
/// of a sound. Real-time scheduling is asked for first; where the system refuses it, a higher
/// priority among ordinary threads. Linux only; elsewhere nothing is asked. On a machine whose
/// cores are all busy it did not change how often a 7 ms buffer broke up (that is the buffer's
/// size, chosen at start), but it keeps the game's own mixing from ever being the cause.
/// </summary>
internal static partial class RealtimeAudioThread
{
    private const int SchedFifo = 1;
    private const int SchedResetOnFork = 0x40000000;
    private const int FifoPriority = 10;
    private const int PrioProcess = 0;
    private const int RaisedNice = -11;

    /// <summary>Raises the calling thread, or the thread <paramref name="tid"/> of this process.</summary>
    public static void Raise(int tid = 0)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            var param = new SchedParam { Priority = FifoPriority };
            // 0 is the calling thread; a thread it starts goes back to ordinary scheduling.
            if (sched_setscheduler(tid, SchedFifo | SchedResetOnFork, ref param) != 0)
                setpriority(PrioProcess, tid == 0 ? gettid() : tid, RaisedNice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to ask: the thread keeps its priority.
        }
    }

    /// <summary>Raises every thread of this process named <paramref name="name"/> (the sound
    /// client library's own, which the audio thread waits on).</summary>
    public static void RaiseNamed(string name)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() == name && int.TryParse(Path.GetFileName(task), out int tid))
                    Raise(tid);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
