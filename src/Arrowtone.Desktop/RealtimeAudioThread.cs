using System.Runtime.InteropServices;

namespace Arrowtone.Desktop;

/// <summary>
/// Asks the system to run the calling thread (the one that renders the mix: PulseAudio's main
/// loop thread, in whose write callback the game renders, or Raylib's device thread) ahead of
/// ordinary work. On a busy machine an ordinary thread can wait longer than the few milliseconds
/// of sound that are buffered, and the card then plays silence in the middle of a sound.
/// Real-time scheduling is asked for first; where the system refuses it, a higher priority among
/// ordinary threads. Linux only; elsewhere nothing is asked. What was granted is said once in
/// the log, since it decides how small a buffer can hold under load.
/// </summary>
internal static partial class RealtimeAudioThread
{
    private const int SchedFifo = 1;
    private const int SchedResetOnFork = 0x40000000;
    private const int FifoPriority = 10;
    private const int PrioProcess = 0;
    private const int RaisedNice = -11;

    /// <summary>Raises the calling thread; returns what the system granted, in words for the log
    /// ("real-time (SCHED_FIFO 10)", "nice -11: real-time was refused", ...).</summary>
    public static string Raise()
    {
        if (!OperatingSystem.IsLinux())
            return "ordinary priority (only Linux is asked for more)";
        try
        {
            var param = new SchedParam { Priority = FifoPriority };
            // 0 is the calling thread; a thread it starts goes back to ordinary scheduling.
            if (sched_setscheduler(0, SchedFifo | SchedResetOnFork, ref param) == 0)
                return $"real-time priority (SCHED_FIFO {FifoPriority})";
            int refused = Marshal.GetLastPInvokeError();
            if (setpriority(PrioProcess, gettid(), RaisedNice) == 0)
                return $"nice {RaisedNice} (real-time was refused: {Marshal.GetPInvokeErrorMessage(refused)})";
            return $"ordinary priority (real-time and a raised nice were both refused: {Marshal.GetPInvokeErrorMessage(refused)})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "ordinary priority (no libc to ask)";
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
