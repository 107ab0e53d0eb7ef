using System.Net.Sockets;

namespace Arrowtone.Tests.Window;

/// <summary>An X server that refuses a connection, as a busy one does for a moment (a full
/// queue of new clients, or its limit of clients reached): the game's check of the display gets
/// in and the window's own connection, made a moment later, is turned away.</summary>
public class RefusedConnectionTests
{
    /// <summary>Each start of the game connects twice before its window shows: its check of the
    /// display, then the window library. The connection that comes right after one the real
    /// server took is the window library's, whatever the real server refused before (a busy one
    /// turns the check away now and then, and the check asks again). Refused once, the game
    /// starts again and plays; refused at every start, it ends after its last try with exit code 1
    /// and one line. Neither ends in a crash (the window library left half started used to end
    /// the game with SIGSEGV).</summary>
    [SkippableTheory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheWindowsConnectionRefused_StartsTheGameAgain_AndNeverCrashes(bool everyStart, int code)
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string trace = folder.File("trace.jsonl");
        // A start whose window's connection the display did not refuse (seen once in some twenty
        // suites beside another; why is not known) tried nothing: the game is started again on a
        // display of its own, and the check is on the start that was refused.
        RefusingDisplay? display = null;
        (int exit, string text) = (0, "");
        var tried = new List<string>();
        for (int attempt = 0; attempt < 3 && (display == null || display.Refused == 0); attempt++)
        {
            display?.Dispose();
            display = RefusingDisplay.Start(GameProcess.DisplayName, refusals: everyStart ? int.MaxValue : 1);
            Skip.If(display == null, "the test display is not a local one (:N), or no display number is free");
            File.Delete(trace);
            var start = GameProcess.Command("--frames", "30", "--prefs", folder.File("prefs.json"), "--trace", trace).InTestSession();
            start.WorkingDirectory = folder.Path;
            start.Environment["DISPLAY"] = display.Name;
            (exit, text) = GameProcess.RunProcess(start, GameProcess.HangGuard);
            tried.Add($"{display.Connections} connections, {display.Refused} refused, exit {exit}");
        }
        using var _ = display;

        Assert.True(display!.Refused >= 1, $"no connection was refused in three starts ({string.Join("; ", tried)}): {text}");
        Assert.True(exit == code, $"exit code {exit} (139 is SIGSEGV): {text}");
        if (everyStart)
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal($"arrowtone: could not open a window: the X server at DISPLAY={display.Name} did not take the window's connection", Assert.Single(lines));
            Assert.Equal(5, display.Refused);
        }
        else
            Assert.Contains("\"event\":\"window\"", File.ReadAllText(trace), StringComparison.Ordinal);
    }

    /// <summary>Ten games started at the same moment on one display of their own, five times:
    /// each shows its window and ends as it should, none by a signal.</summary>
    [SkippableFact]
    public void TenGamesStartedAtOnce_FiveTimes_AllShowTheirWindowsAndEnd()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string display = GameProcess.LeaseDisplay();
        try
        {
            for (int round = 0; round < 5; round++)
            {
                var games = Enumerable.Range(0, 10).Select(i =>
                {
                    string trace = folder.File($"trace-{round}-{i}.jsonl");
                    var start = GameProcess.Command("--frames", "30", "--prefs", folder.File($"prefs-{i}.json"), "--trace", trace, "--ads", "nofill").InTestSession();
                    start.WorkingDirectory = folder.Path;
                    start.Environment["DISPLAY"] = display;
                    return (Run: Task.Run(() => GameProcess.RunProcess(start, GameProcess.HangGuard)), Trace: trace);
                }).ToList();
                foreach (var (run, trace) in games)
                {
                    var (exit, text) = run.Result;
                    Assert.True(exit == 0, $"round {round}: exit code {exit} (139 is SIGSEGV): {text}");
                    Assert.Contains("\"event\":\"window\"", File.ReadAllText(trace), StringComparison.Ordinal);
                }
            }
        }
        finally
        {
            GameProcess.ReturnDisplay(display);
        }
    }

    /// <summary>A display of its own, ":N", whose connections are passed on to a real display,
    /// except the first that comes after each connection the real server took, up to
    /// <c>refusals</c> of them: those are closed at once.
    /// It takes a number of the tests' range (ARROWTONE_TEST_DISPLAYS, 200-399 unless set) as an
    /// X server does, by its lock file in /tmp, so no server of a lease starts on it meanwhile.</summary>
    private sealed class RefusingDisplay : IDisposable
    {
        private readonly Socket _listener;
        private readonly string _socketPath;
        private readonly string _lockPath;
        private readonly string _target;
        private readonly int _refusals;
        private int _taken;
        private readonly List<Socket> _open = [];
        private int _connections;
        private int _refused;

        private RefusingDisplay(int number, Socket listener, string socketPath, string lockPath, string target, int refusals)
        {
            Name = $":{number}";
            _listener = listener;
            _socketPath = socketPath;
            _lockPath = lockPath;
            _target = target;
            _refusals = refusals;
            _ = Task.Run(Accept);
        }

        public string Name { get; }
        public int Connections => Volatile.Read(ref _connections);
        public int Refused => Volatile.Read(ref _refused);

        public static RefusingDisplay? Start(string real, int refusals)
        {
            if (!real.StartsWith(':') || !int.TryParse(real[1..].Split('.')[0], out int realNumber))
                return null;
            string target = $"/tmp/.X11-unix/X{realNumber}";
            var range = (Environment.GetEnvironmentVariable("ARROWTONE_TEST_DISPLAYS") ?? "200-399").Split('-');
            if (range.Length != 2 || !int.TryParse(range[0], out int first) || !int.TryParse(range[1], out int last) || first > last)
                return null;
            int count = last - first + 1, offset = Random.Shared.Next(count);
            for (int i = 0; i < count; i++)
            {
                int number = first + (offset + i) % count;
                string lockPath = $"/tmp/.X{number}-lock";
                string socketPath = $"/tmp/.X11-unix/X{number}";
                try
                {
                    using (var lockFile = new FileStream(lockPath, FileMode.CreateNew))
                        lockFile.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId,10}\n"));
                }
                catch (IOException)
                {
                    continue;
                }
                if (File.Exists(socketPath))
                {
                    File.Delete(lockPath);
                    continue;
                }
                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                listener.Listen(64);
                return new RefusingDisplay(number, listener, socketPath, lockPath, target, refusals);
            }
            return null;
        }

        private async Task Accept()
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = await _listener.AcceptAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                Interlocked.Increment(ref _connections);
                if (Volatile.Read(ref _refused) < _refusals && Interlocked.Exchange(ref _taken, 0) == 1)
                {
                    Interlocked.Increment(ref _refused);
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
                }
                catch (SocketException)
                {
                    // The real server turned this one away itself, as a busy one does.
                    server.Dispose();
                    client.Dispose();
                    continue;
                }
                lock (_open)
                    _open.AddRange([client, server]);
                _ = Pass(client, server);
                _ = Pass(server, client, () => Volatile.Write(ref _taken, 1));
            }
        }

        /// <summary>Passes what <paramref name="from"/> sends on to <paramref name="to"/>; a server's
        /// reply that begins with 1 (the connection's setup succeeded) calls <paramref name="taken"/>.</summary>
        private static async Task Pass(Socket from, Socket to, Action? taken = null)
        {
            var buffer = new byte[65536];
            try
            {
                for (int n; (n = await from.ReceiveAsync(buffer)) > 0;)
                {
                    if (taken != null && buffer[0] == 1)
                        taken();
                    taken = null;
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
                to.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _listener.Dispose();
            lock (_open)
                foreach (var s in _open)
                    s.Dispose();
            File.Delete(_socketPath);
            File.Delete(_lockPath);
        }
    }
}
