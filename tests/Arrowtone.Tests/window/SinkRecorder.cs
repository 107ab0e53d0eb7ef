using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>Records the default PulseAudio sink's monitor with parec while a test runs (mono,
/// <see cref="Rate"/> samples a second), and reports what it heard. Null where there is no sound
/// server or no parec.</summary>
public sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly Task<short[]> _samples;

    private SinkRecorder(Process parec)
    {
        _parec = parec;
        _samples = Task.Run(() =>
        {
            var stream = parec.StandardOutput.BaseStream;
            var heard = new MemoryStream();
            stream.CopyTo(heard);
            var bytes = heard.GetBuffer().AsSpan(0, (int)heard.Length & ~1);
            return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes).ToArray();
        });
    }

    /// <summary>The rate of the default sink itself (where a recording at that rate holds the
    /// samples as played, none resampled), or null where there is no sound server.</summary>
    public static int? SinkRate()
    {
        try
        {
            var list = Process.Start(new ProcessStartInfo("pactl", "list sinks short") { RedirectStandardOutput = true, RedirectStandardError = true });
            var name = Process.Start(new ProcessStartInfo("pactl", "get-default-sink") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (list == null || name == null)
                return null;
            string sink = name.StandardOutput.ReadToEnd().Trim();
            foreach (var line in list.StandardOutput.ReadToEnd().Split('\n'))
            {
                var fields = line.Split('\t');
                if (fields.Length > 3 && fields[1] == sink)
                    foreach (var word in fields[3].Split(' '))
                        if (word.EndsWith("Hz") && int.TryParse(word[..^2], out int rate))
                            return rate;
            }
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public static SinkRecorder? TryStart(int rate = Rate)
    {
        try
        {
            var info = Process.Start(new ProcessStartInfo("pactl", "get-default-sink") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (info == null)
                return null;
            string sink = info.StandardOutput.ReadToEnd().Trim();
            info.WaitForExit();
            if (info.ExitCode != 0 || sink.Length == 0)
                return null;
            var parec = Process.Start(new ProcessStartInfo("parec", $"-d {sink}.monitor --raw --format=s16le --rate={rate} --channels=1")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            return parec == null ? null : new SinkRecorder(parec);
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
        Thread.Sleep(300);
        if (!_parec.HasExited)
            _parec.Kill();
        return _samples.Wait(TimeSpan.FromSeconds(5)) ? _samples.Result : [];
    }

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
        if (!_parec.HasExited)
            _parec.Kill();
        _parec.Dispose();
    }
}
