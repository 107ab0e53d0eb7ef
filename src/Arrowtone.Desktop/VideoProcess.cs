using System.Diagnostics;
using System.Globalization;
using Arrowtone.Platform;

namespace Arrowtone.Desktop;

/// <summary>
/// Makes a take's video for the game in a second copy of it (<c>--export TAKE --video FILE
/// --progress</c>), below the game's priority and on a few threads, so the game's window and
/// sound go on while the video renders and encodes. The copy says how far it has got, a line at a time; its
/// input closing cancels it (it removes what it began and ends), and one that does not end within
/// a few seconds of that is stopped outright.
/// </summary>
internal sealed class VideoProcess(string prefsPath) : IVideoMaker
{
    private static readonly TimeSpan CancelGrace = TimeSpan.FromSeconds(5);

    public void Make(string takeFile, string output, int fps, Action<double> progress, CancellationToken cancel)
    {
        if (VideoExport.FindFfmpeg() == null)
            throw new VideoFailed(VideoExport.Missing);
        var start = new ProcessStartInfo(Environment.ProcessPath ?? throw new VideoFailed("the game cannot find its own program to make the video"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // On the .NET runtime the program is the host, and the game its first argument.
        if (Path.GetFileNameWithoutExtension(start.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Arrowtone.Desktop.dll"));
        // Mesa's software renderer draws on as many threads as there are cores: a few are enough.
        start.Environment["LP_NUM_THREADS"] = VideoExport.BackgroundThreads.ToString(CultureInfo.InvariantCulture);
        foreach (string word in (string[])["--export", takeFile, "--video", output, "--progress", "--prefs", prefsPath,
                     "--fps", fps.ToString(CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(word);
        using var process = Process.Start(start) ?? throw new VideoFailed("the game could not start the copy of itself that makes the video");
        // On Linux the copy puts its own work behind everything else (IdlePriority); elsewhere it is lowered from here.
        if (!OperatingSystem.IsLinux())
            try
            {
                process.PriorityClass = ProcessPriorityClass.Idle;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                // It renders at the game's own priority then.
            }
        var said = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var stop = cancel.Register(() =>
        {
            try
            {
                process.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
            }
        });
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("progress ", StringComparison.Ordinal) &&
                double.TryParse(line["progress ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double share))
                progress(Math.Clamp(share, 0, 1));
        if (!process.WaitForExit(cancel.IsCancellationRequested ? CancelGrace : Timeout.InfiniteTimeSpan))
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        if (process.ExitCode != 0)
        {
            string last = (said.Wait(TimeSpan.FromSeconds(2)) ? said.Result : "")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith("arrowtone: ", StringComparison.Ordinal)) ?? "";
            throw new VideoFailed(last.Length > 0 ? last["arrowtone: ".Length..] : $"the copy of the game that makes the video ended with code {process.ExitCode}");
        }
    }
}
