using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Arrowtone.Tests.Window;

/// <summary>X displays of the tests' own. Each is an Xvfb leased through
/// tools/testing/lease-display.sh, on a number from ARROWTONE_TEST_DISPLAYS (200-399 unless set),
/// which it takes by starting the server there and moving on when it refuses, so tests of two
/// suites at once never share one. The lease watches this test host and ends its server when the
/// host ends, however it ends (a crash, a kill), so no display outlives the tests.</summary>
public static partial class Displays
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>A new display, ":N"; null where there is no Xvfb.</summary>
    public static string? Lease()
    {
        if (!GameProcess.HasProgram("Xvfb") || !GameProcess.HasProgram("bash"))
            return null;
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tools", "lease-display.sh"));
        start.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lease = Process.Start(start);
        if (lease == null)
            return null;
        // SIGTERM, not Kill: the lease then ends its server, which removes its socket and lock.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Terminate(lease.Id);
        var line = lease.StandardOutput.ReadLineAsync();
        if (!line.Wait(Patience) || line.Result is not string display || !display.StartsWith(':'))
        {
            Terminate(lease.Id);
            return null;
        }
        return display;
    }

    private static void Terminate(int pid) => kill(pid, 15);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
