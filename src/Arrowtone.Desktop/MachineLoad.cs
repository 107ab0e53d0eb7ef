namespace Arrowtone.Desktop;

/// <summary>
/// How busy the machine is with other programs at this moment, read from Linux's count of
/// runnable threads. The sound buffer is chosen once, when the audio device opens (Raylib has no
/// call that changes the buffer of an open device), so this is read at start.
/// </summary>
internal static class MachineLoad
{
    /// <summary>True when other programs keep at least three quarters of the cores busy: the
    /// sound then starts a step up, and does not step back down while it lasts.</summary>
    public static bool IsBusy(int others) => others >= Math.Max(1, Environment.ProcessorCount * 3 / 4);

    /// <summary>Threads of other processes that are running or waiting for a core, the lowest
    /// of <paramref name="readings"/> readings 4 ms apart; null where the system does not say.</summary>
    public static int? OthersRunnable(int readings = 5)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            int lowest = int.MaxValue;
            for (int i = 0; i < readings; i++)
            {
                if (i > 0)
                    Thread.Sleep(4);
                lowest = Math.Min(lowest, Running() - OurRunning());
            }
            return Math.Max(0, lowest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private static int Running()
    {
        foreach (var line in File.ReadLines("/proc/stat"))
            if (line.StartsWith("procs_running ", StringComparison.Ordinal))
                return int.Parse(line.AsSpan("procs_running ".Length));
        throw new FormatException("no procs_running in /proc/stat");
    }

    private static int OurRunning()
    {
        int running = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // The state follows the command name, which is in parentheses and may hold spaces.
            int end = stat.LastIndexOf(')');
            if (end > 0 && end + 2 < stat.Length && stat[end + 2] == 'R')
                running++;
        }
        return running;
    }
}
