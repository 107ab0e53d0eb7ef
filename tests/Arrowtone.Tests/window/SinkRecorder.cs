using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>Records a sink of its own with parec while a test runs (mono, <see cref="Rate"/>
/// samples a second, unless asked for another rate), and reports what it heard. The sink is a
/// null sink made for this recording on the sound server, at <see cref="OwnSinkRate"/>; games the
/// test starts on its thread meanwhile play to it (PULSE_SINK), so tests that listen can run side
/// by side, each hearing only its own game. Null where there is no sound server or no parec.</summary>
public sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;
    /// <summary>The rate of the sink a recording makes: the game's own, so none of it is resampled.</summary>
    public const int OwnSinkRate = 48000;

    [ThreadStatic] private static string? t_sink;
    private static int s_made;

    private readonly Process _parec;
    private readonly Task<short[]> _samples;
    private readonly string _sink;
    private readonly string _module;

    private readonly int _rate;

    private SinkRecorder(Process parec, string sink, string module, int rate)
    {
        _rate = rate;
        _parec = parec;
        _sink = sink;
        _module = module;
        _samples = Task.Run(() =>
        {
            var stream = parec.StandardOutput.BaseStream;
            var chunk = new byte[4096];
            int odd = -1;
            for (int n; (n = stream.Read(chunk, 0, chunk.Length)) > 0;)
                lock (_heard)
                    for (int i = 0; i < n; i++)
                    {
                        if (odd < 0)
                            odd = chunk[i];
                        else
                        {
                            _heard.Add((short)(odd | chunk[i] << 8));
                            odd = -1;
                        }
                    }
            lock (_heard)
                return _heard.ToArray();
        });
    }

    private readonly List<short> _heard = [];

    /// <summary>The seconds of the sink heard so far: the sink's own clock, which keeps time
    /// however busy the machine is.</summary>
    public double Seconds
    {
        get
        {
            lock (_heard)
                return _heard.Count / (double)_rate;
        }
    }

    /// <summary>Waits until the sink has played <paramref name="seconds"/> more, counted from now
    /// or from <paramref name="after"/> seconds into the recording.</summary>
    public void WaitForSeconds(double seconds, double? after = null)
    {
        double until = (after ?? Seconds) + seconds;
        WaitUntil(() => Seconds >= until, $"the sink did not play {seconds} s");
    }

    /// <summary>Waits until a sample past <paramref name="threshold"/> is heard after
    /// <paramref name="from"/> seconds of the recording; the second it was heard at.</summary>
    public double WaitForSound(int threshold, double from = 0)
    {
        double at = -1;
        WaitUntil(() =>
        {
            lock (_heard)
            {
                int i = _heard.FindIndex((int)(from * _rate), s => Math.Abs((int)s) >= threshold);
                at = i < 0 ? -1 : i / (double)_rate;
            }
            return at >= 0;
        }, "nothing was heard");
        return at;
    }

    private static void WaitUntil(Func<bool> done, string failure)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < LiveGame.Patience, $"{failure} in {LiveGame.Patience.TotalSeconds:F0} s");
            Thread.Sleep(5);
        }
    }

    /// <summary>The sink a recording on this thread listens to, for the games it starts; null when none records.</summary>
    public static string? CurrentSink => t_sink;

    /// <summary>The rate of the sink a recording makes (where a recording at that rate holds the
    /// samples as played, none resampled), or null where there is no sound server.</summary>
    public static int? SinkRate() => Pactl("info") != null ? OwnSinkRate : null;

    /// <summary>A recording of a sink of its own at the game's own rate, for a window test that
    /// finds sounds at the sink to the sample; the test is skipped where there is no display or
    /// no sound server to listen to.</summary>
    public static SinkRecorder StartAtGameRate()
    {
        GameProcess.RequireDisplay();
        Skip.If(SinkRate() != Platform.Audio.Mixer.SampleRate, "no sound server to listen to at the game's own rate");
        var recorder = TryStart(OwnSinkRate);
        Skip.If(recorder == null, "no sound server to listen to");
        return recorder!;
    }

    public static SinkRecorder? TryStart(int rate = Rate)
    {
        _ = SinksOfEndedHostsRemoved.Value;
        string name = $"arrowtone_test_{Environment.ProcessId}_{Interlocked.Increment(ref s_made)}";
        string? module = Pactl($"load-module module-null-sink sink_name={name} rate={OwnSinkRate}")?.Trim();
        if (string.IsNullOrEmpty(module))
            return null;
        try
        {
            var parec = Process.Start(new ProcessStartInfo("parec", $"-d {name}.monitor --raw --format=s16le --rate={rate} --channels=1 --latency-msec=20")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            if (parec == null)
            {
                Pactl($"unload-module {module}");
                return null;
            }
            t_sink = name;
            return new SinkRecorder(parec, name, module, rate);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Pactl($"unload-module {module}");
            return null;
        }
    }

    /// <summary>Removes, once a test host, the sinks that test hosts which ended without removing
    /// theirs (killed, crashed) left on the sound server: a sink is named after its host's pid.</summary>
    private static readonly Lazy<bool> SinksOfEndedHostsRemoved = new(() =>
    {
        foreach (var line in (Pactl("list short modules") ?? "").Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^(\d+)\s+module-null-sink\s+.*sink_name=arrowtone_test_(\d+)_");
            if (m.Success && int.Parse(m.Groups[2].Value) is int pid && pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}"))
                Pactl($"unload-module {m.Groups[1].Value}");
        }
        return true;
    });

    /// <summary>What pactl printed, or null when it failed or is not there.</summary>
    private static string? Pactl(string arguments)
    {
        try
        {
            using var pactl = Process.Start(new ProcessStartInfo("pactl", arguments) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (pactl == null)
                return null;
            string text = pactl.StandardOutput.ReadToEnd();
            pactl.WaitForExit();
            return pactl.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The loudest sample heard.</summary>
    public int StopAndPeak() => StopAndRecord().Select(s => Math.Abs((int)s)).DefaultIfEmpty(0).Max();

    /// <summary>Every sample heard, from the start of the recording.</summary>
    public short[] StopAndRecord()
    {
        // The last sound's tail, on the sink's clock.
        if (!_parec.HasExited)
            WaitForSeconds(0.3);
        Stop();
        return _samples.Wait(GameProcess.Patience) ? _samples.Result : [];
    }

    /// <summary>Ends the recording and removes its sink; games started after play to the default sink again.</summary>
    private void Stop()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        if (t_sink == _sink)
            t_sink = null;
        if (Interlocked.Exchange(ref _unloaded, 1) == 0)
            Pactl($"unload-module {_module}");
    }

    private int _unloaded;

    /// <summary>The stretches of sound in <paramref name="samples"/>: each starts where a sample
    /// first passes <paramref name="threshold"/> after at least <paramref name="gapSeconds"/> of
    /// quiet and ends at the last sample past it before the next such quiet.</summary>
    public static List<(double Start, double Length)> Sounds(short[] samples, int threshold, double gapSeconds)
    {
        var sounds = new List<(double, double)>();
        int gap = (int)(gapSeconds * Rate);
        int start = -1, last = -1;
        for (int i = 0; i < samples.Length; i++)
        {
            if (Math.Abs((int)samples[i]) < threshold)
                continue;
            if (start >= 0 && i - last > gap)
            {
                sounds.Add(((double)start / Rate, (double)(last - start) / Rate));
                start = -1;
            }
            if (start < 0)
                start = i;
            last = i;
        }
        if (start >= 0)
            sounds.Add(((double)start / Rate, (double)(last - start) / Rate));
        return sounds;
    }

    public void Dispose()
    {
        Stop();
        _parec.Dispose();
    }
}
