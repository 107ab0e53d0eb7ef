using System.Diagnostics;

namespace Arrowtone.Tests.Window;

/// <summary>Records the default PulseAudio sink's monitor with parec while a test runs, and
/// reports the loudest sample it heard. Null where there is no sound server or no parec.</summary>
public sealed class SinkRecorder : IDisposable
{
    private readonly Process _parec;
    private readonly Task<int> _peak;

    private SinkRecorder(Process parec)
    {
        _parec = parec;
        _peak = Task.Run(() =>
        {
            var stream = parec.StandardOutput.BaseStream;
            var buffer = new byte[8192];
            int peak = 0, n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                for (int i = 0; i + 1 < n; i += 2)
                    peak = Math.Max(peak, Math.Abs((int)(short)(buffer[i] | buffer[i + 1] << 8)));
            return peak;
        });
    }

    public static SinkRecorder? TryStart()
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
            var parec = Process.Start(new ProcessStartInfo("parec", $"-d {sink}.monitor --raw --format=s16le --rate=44100 --channels=1")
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

    public int StopAndPeak()
    {
        Thread.Sleep(300);
        if (!_parec.HasExited)
            _parec.Kill();
        return _peak.Wait(TimeSpan.FromSeconds(5)) ? _peak.Result : 0;
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        _parec.Dispose();
    }
}
