using System.Diagnostics;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Window;

/// <summary>A sound server of a test's own, its socket in the test's runtime folder, with one
/// null sink at the engine's rate, the default, so nothing is resampled and the recording holds the samples as the sink played them.</summary>
internal sealed class OwnSoundServer(Process process, string runtime, string sink) : IDisposable
{
    private const int Rate = Mixer.SampleRate;

    public static OwnSoundServer Start(string runtime, string sink)
    {
        var start = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-L", "module-native-protocol-unix", "-L", $"module-null-sink sink_name={sink} rate={Rate}" })
            start.ArgumentList.Add(a);
        Serve(start, runtime);
        var server = new OwnSoundServer(Process.Start(start)!, runtime, sink);
        var pactl = new ProcessStartInfo("pactl", $"set-default-sink {sink}") { RedirectStandardError = true, RedirectStandardOutput = true };
        server.Serve(pactl);
        var clock = Stopwatch.StartNew();
        while (GameProcess.RunProcess(pactl, GameProcess.Patience).ExitCode != 0)
        {
            Assert.True(clock.Elapsed < GameProcess.Patience, "the test's own sound server did not start");
            Thread.Sleep(100);
        }
        return server;
    }

    /// <summary>Points <paramref name="start"/> at this server.</summary>
    public void Serve(ProcessStartInfo start) => Serve(start, runtime);

    private static void Serve(ProcessStartInfo start, string runtime)
    {
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment.Remove("PULSE_RUNTIME_PATH");
        start.Environment.Remove("PULSE_SERVER");
        start.Environment.Remove("PULSE_SINK");
        start.Environment.Remove("PULSE_LATENCY_MSEC");
    }

    /// <summary>Stops the server's every thread for <paramref name="time"/>, as a machine too
    /// busy to run it does; the sink then plays on from where its clock says it should be.</summary>
    public void Stall(TimeSpan time)
    {
        Signal("STOP");
        Thread.Sleep(time);
        Signal("CONT");
    }

    private void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {process.Id}") { RedirectStandardError = true })!;
        kill.WaitForExit();
    }

    public SinkRecording Record()
    {
        var start = new ProcessStartInfo("parec", $"-d {sink}.monitor --raw --format=s16le --rate={Rate} --channels=1 --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Serve(start);
        return new SinkRecording(Process.Start(start)!);
    }

    /// <summary>Ends the server at once, as a sound server that crashes.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            Signal("CONT");
            process.Kill();
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

/// <summary>What parec heard of the sink, as samples in [-1, 1].</summary>
internal sealed class SinkRecording : IDisposable
{
    private readonly Process _parec;
    private readonly Task<float[]> _samples;

    public SinkRecording(Process parec)
    {
        _parec = parec;
        _samples = Task.Run(() =>
        {
            using var bytes = new MemoryStream();
            parec.StandardOutput.BaseStream.CopyTo(bytes);
            var raw = bytes.GetBuffer();
            return Enumerable.Range(0, (int)bytes.Length / 2).Select(i => (short)(raw[2 * i] | raw[2 * i + 1] << 8) / 32768f).ToArray();
        });
    }

    public float[] Stop()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        return _samples.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        _parec.Dispose();
    }
}

/// <summary>A test's sound server replaced while its game plays, as a crashed server that comes
/// back: the first (<see cref="First"/>, on the socket in <paramref name="runtime"/>) is killed
/// once the game's trace reaches frame <paramref name="killAt"/>, and another starts on the same
/// socket at frame <paramref name="startAt"/>, its sink recorded. <see cref="Step"/> runs while
/// the game does; <see cref="Sounds"/> after it.</summary>
internal sealed class ReplacedSoundServer(string runtime, TraceTail trace, int killAt, int startAt) : IDisposable
{
    private OwnSoundServer? _second;
    private SinkRecording? _heard;

    public OwnSoundServer First { get; } = OwnSoundServer.Start(runtime, "first");

    public void Step()
    {
        if (trace.LastFrame >= killAt)
            First.Kill();
        if (_second == null && trace.LastFrame >= startAt)
        {
            _second = OwnSoundServer.Start(runtime, "back");
            _heard = _second.Record();
        }
    }

    /// <summary>How many sounds the second server heard, apart by at least 0.3 s; null when the
    /// game ended before it started.</summary>
    public int? Sounds()
    {
        if (_heard == null)
            return null;
        var samples = _heard.Stop().Select(f => (short)Math.Clamp(f * 32768, short.MinValue, short.MaxValue)).ToArray();
        return SinkRecorder.Sounds(samples, 300, gapSeconds: 0.3).Count;
    }

    public void Dispose()
    {
        _heard?.Dispose();
        _second?.Dispose();
        First.Dispose();
    }
}
