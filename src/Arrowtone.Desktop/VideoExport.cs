using System.Diagnostics;
using System.Runtime.InteropServices;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Ads.Local;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Takes;
using Raylib_cs;

namespace Arrowtone.Desktop;

/// <summary>
/// A video of a take: the stage as it looks while the take plays (the player's skin, the kid's
/// poses and bob, the lights, the loop layers' chips, the song), drawn by the game's own renderer
/// into a picture off screen, 1280x720 at 30 or 60 frames a second, with the take's WAV export
/// as its sound; H.264 and AAC in MP4, encoded by the ffmpeg program, which is sent the raw frames
/// through a pipe and never a word of the take (its arguments are the game's own and two paths).
/// <para>The stage runs as it does without a window, on game time: a fixed step, its sound engine's
/// clock on by the same step, nothing saved, no advertising. The take starts at the video's
/// first frame, and frame N shows the stage as it stands just before frame N+1 begins, so a
/// pose struck by a sound lands on the frame that sound starts in (or, for a sound in the last
/// sixtieth of a second of a 30 fps frame, the next one).</para>
/// <para>The drawing needs a GL context, which a window gives: a hidden one, on the display the
/// game would use. The file is written whole or not at all, as every export is.</para>
/// </summary>
internal static class VideoExport
{
    public const int Width = (int)GameRuntime.CanvasWidth;
    public const int Height = (int)GameRuntime.CanvasHeight;
    public static readonly int[] FrameRates = [30, 60];
    /// <summary>The threads the drawing and the encoder each take for a video made while the game
    /// plays; from the command line the encoder takes <see cref="EncoderThreads"/>.</summary>
    public const int BackgroundThreads = 3;
    public const int EncoderThreads = 6;

    /// <summary>The share of the progress the sound's render takes: it is quick beside the pictures.</summary>
    private const double SoundShare = 0.05;
    /// <summary>The one line a player sees where ffmpeg is not installed.</summary>
    public static string Missing => OperatingSystem.IsWindows()
        ? "a video needs ffmpeg: install it (ffmpeg.org), with ffmpeg.exe on the PATH"
        : OperatingSystem.IsMacOS() ? "a video needs ffmpeg: install it (brew install ffmpeg)"
        : "a video needs ffmpeg: install it (on Debian and Ubuntu: apt install ffmpeg)";

    /// <summary>The ffmpeg program on the PATH, by its whole path; null when there is none.</summary>
    public static string? FindFfmpeg()
    {
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
                continue;
            string path = Path.Combine(folder, name);
            if (File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0))
                return path;
        }
        return null;
    }

    /// <summary>Writes the video of the take in <paramref name="takeFile"/> to <paramref name="output"/>
    /// (replaced once the new one is whole, unless <paramref name="replace"/> is false: then an
    /// existing file stops it); <paramref name="progress"/> hears the share done, 0 to 1. Throws
    /// <see cref="TakeException"/> for a take that cannot be read or played,
    /// <see cref="ExportException"/> for an output it will not write, <see cref="VideoException"/>
    /// where ffmpeg or the drawing cannot make it, <see cref="OperationCanceledException"/> when
    /// cancelled, and what the file system threw. Whatever stops it leaves no file.</summary>
    public static void Make(ContentLibrary content, string takeFile, string output, int fps, IReadOnlyDictionary<string, int> prefs,
        Action<double>? progress = null, bool replace = true, CancellationToken cancel = default, int threads = EncoderThreads)
    {
        var take = TakeFile.Read(takeFile);
        string ffmpeg = FindFfmpeg() ?? throw new VideoException(Missing);
        // Without a window there is nothing to draw it with: --headless is no way out here.
        if (DisplayCheck.Problem() is string problem)
            throw new VideoException($"a video is drawn as the window draws, on a display, and there is {problem.Replace(", or use --headless", "")}");
        string target = Checked(output, takeFile);
        string ownSounds = SystemFolders.OwnSounds();
        long end = TakeExport.Length(take, content.Root, takeFile, ownSounds);
        // The stage plays the player's sounds from their folder: those the take carries go there first.
        TakeFile.RestoreSounds(take, ownSounds);
        int frames = (int)Math.Max(1, (end * fps + Mixer.SampleRate - 1) / Mixer.SampleRate);
        var scratch = Directory.CreateTempSubdirectory("arrowtone-video-");
        try
        {
            string sound = Path.Combine(scratch.FullName, "sound.wav");
            TakeExport.Render(take, content.Root, sound, takeFile, share => progress?.Invoke(share * SoundShare), cancel: cancel, ownSounds: ownSounds);
            string video = Path.Combine(scratch.FullName, "video.mp4");
            Draw(content, take, prefs, fps, frames, Encoder(ffmpeg, fps, sound, video, threads), share => progress?.Invoke(SoundShare + share * (1 - SoundShare)), cancel);
            AtomicFile.Write(target, stream =>
            {
                using var made = File.OpenRead(video);
                made.CopyTo(stream);
            }, replace: replace, shared: true, cancel: cancel);
            progress?.Invoke(1);
        }
        finally
        {
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The file to write: the output, or the file a link there points at. A folder, a
    /// pipe, a device or the take itself is refused.</summary>
    private static string Checked(string output, string takeFile)
    {
        if (RegularFile.SameFile(output, takeFile))
            throw new ExportException(output, "it is the take being exported");
        return RegularFile.KindOf(output) switch
        {
            RegularFile.Kind.Directory => throw new ExportException(output, "it is a folder"),
            RegularFile.Kind.Pipe or RegularFile.Kind.CharacterDevice => throw new ExportException(output, "it is a pipe or a device, and a video is written to a file"),
            RegularFile.Kind.Other => throw new ExportException(output, "it is not a regular file"),
            RegularFile.Kind.Regular => RegularFile.RealPath(output),
            _ => output,
        };
    }

    /// <summary>ffmpeg, reading raw RGBA frames on its input and the sound from its file, writing
    /// H.264 (yuv420p, which every player takes) and AAC into an MP4 whose index comes first, so
    /// it plays as it downloads.</summary>
    private static ProcessStartInfo Encoder(string ffmpeg, int fps, string sound, string video, int threads)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string rate = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string word in (string[])[
            "-hide_banner", "-loglevel", "error", "-nostats",
            "-f", "rawvideo", "-pixel_format", "rgba", "-video_size", $"{Width}x{Height}", "-framerate", rate, "-i", "pipe:0",
            "-i", sound,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p", "-r", rate, "-threads", threads.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:a", "aac", "-b:a", "192k",
            "-movflags", "+faststart", "-f", "mp4", "-y", video])
            start.ArgumentList.Add(word);
        return start;
    }

    /// <summary>Plays the take on a stage of its own and sends <paramref name="frames"/> pictures of
    /// it to the encoder, then waits for the encoder to finish the file.</summary>
    private static void Draw(ContentLibrary content, Take take, IReadOnlyDictionary<string, int> prefs, int fps, int frames,
        ProcessStartInfo encoder, Action<double> progress, CancellationToken cancel)
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowStart.Open(Width, Height, "Arrowtone video");
        Process? ffmpeg = null;
        try
        {
            var target = Raylib.LoadRenderTexture(Width, Height);
            using var renderer = new RaylibRenderer(content.Root);
            using var stage = new VideoStage(content, take, prefs);
            ffmpeg = Process.Start(encoder) ?? throw new VideoException("ffmpeg could not be started");
            var errors = ffmpeg.StandardError.ReadToEndAsync(CancellationToken.None);
            _ = ffmpeg.StandardOutput.ReadToEndAsync(CancellationToken.None);
            long step = Mixer.SampleRate / fps;
            using (var pipe = new FramePipe(ffmpeg.StandardInput.BaseStream, Width * Height * 4))
            {
                for (int n = 0; n < frames && pipe.Open; n++)
                {
                    cancel.ThrowIfCancellationRequested();
                    stage.RunUntil(stage.Start + (n + 1) * step);
                    Raylib.BeginTextureMode(target);
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    stage.Runtime.Draw(renderer);
                    Raylib.EndTextureMode();
                    var picture = pipe.Next();
                    Read(target, picture);
                    pipe.Send(picture);
                    if (n % 10 == 0)
                        progress((double)n / frames);
                }
            }
            if (!ffmpeg.WaitForExit(TimeSpan.FromMinutes(10)) || ffmpeg.ExitCode != 0)
            {
                string said = errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result : "";
                string line = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "it gave no reason";
                throw new VideoException($"ffmpeg could not make the video ({line})");
            }
            progress(1);
            Raylib.UnloadRenderTexture(target);
        }
        finally
        {
            if (ffmpeg is { HasExited: false })
                ffmpeg.Kill(entireProcessTree: true);
            ffmpeg?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The picture drawn into <paramref name="target"/>, top row first (GL keeps a
    /// texture's rows bottom up).</summary>
    private static unsafe void Read(RenderTexture2D target, byte[] picture)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != Width || image.Height != Height)
                throw new VideoException($"the drawing came back as {image.Width}x{image.Height} in format {image.Format}");
            var pixels = new ReadOnlySpan<byte>(image.Data, Width * Height * 4);
            int row = Width * 4;
            for (int y = 0; y < Height; y++)
                pixels.Slice((Height - 1 - y) * row, row).CopyTo(picture.AsSpan(y * row, row));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>The frames on their way to ffmpeg, written on a thread of their own: the next frame
/// is drawn and read back while the last one goes down the pipe. Two pictures are reused. Once
/// ffmpeg stops taking them (it failed, and says why) <see cref="Open"/> is false; disposing it
/// sends what is left and closes the pipe.</summary>
internal sealed class FramePipe : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<byte[]> _free = new(2);
    private readonly System.Collections.Concurrent.BlockingCollection<byte[]> _full = new(1);
    private readonly Stream _pipe;
    private readonly Thread _writer;
    private volatile bool _broken;

    public FramePipe(Stream pipe, int bytes)
    {
        _pipe = pipe;
        _free.Add(new byte[bytes]);
        _free.Add(new byte[bytes]);
        _writer = new Thread(Write) { IsBackground = true, Name = "video frames" };
        _writer.Start();
    }

    public bool Open => !_broken;

    /// <summary>A picture to draw into: free once the writer is done with it.</summary>
    public byte[] Next() => _free.Take();

    public void Send(byte[] picture) => _full.Add(picture);

    private void Write()
    {
        foreach (var picture in _full.GetConsumingEnumerable())
        {
            try
            {
                if (!_broken)
                    _pipe.Write(picture);
            }
            catch (IOException)
            {
                // ffmpeg stopped taking frames: what it said is the reason.
                _broken = true;
            }
            _free.Add(picture);
        }
    }

    public void Dispose()
    {
        _full.CompleteAdding();
        _writer.Join();
        try
        {
            _pipe.Close();
        }
        catch (IOException)
        {
            _broken = true;
        }
    }
}

/// <summary>A stage of its own that plays one take on game time, for its video: the player's
/// skin and unlocks (copied, never saved), default settings, no advertising, the take's song.</summary>
internal sealed class VideoStage : IDisposable
{
    /// <summary>Game time run before the take starts, so the stage has come in and stands still.</summary>
    private const double Settle = 1.0;

    private readonly FrameInput _input = new();

    public VideoStage(ContentLibrary content, Take take, IReadOnlyDictionary<string, int> prefs)
    {
        var kept = new PreferenceStore();
        foreach (string key in Prefs.PrefKeys.All)
            if (prefs.TryGetValue(key, out int value))
                kept.SetInt(key, value);
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Prefs = kept,
            Settings = new PreferenceStore(),
            Input = new InputRouter(),
            Transport = new Transport(new AudioEngine(content.Root, ownSounds: SystemFolders.OwnSounds())),
            Ads = new LocalAdService(content.Ads, AdFill.NoFill),
            Seed = 1,
            LogSinks = [new WarningsTo(Console.Error)],
        });
        Runtime.Begin(SceneC.StageLevel);
        Step((int)Math.Ceiling(Settle / HeadlessHost.FixedStep));
        var recorder = Runtime.Scene?.Objects().Select(o => o.GetComponent<Recorder>()).FirstOrDefault(r => r != null)
            ?? throw new VideoException("the stage has no recorder to play the take");
        int song = take.Presses.FirstOrDefault(p => p.Action != Actions.Metronome)?.Song ?? take.Loops?.Song ?? 0;
        if (Runtime.Scene!.FindAny(ObjectNames.MenuSystem)?.GetComponent<Syt>() is Syt syt)
            syt.b = song;
        recorder.Play(take);
        // A take in a tempo of the player's waits for its sounds to be made, on another thread.
        var clock = Stopwatch.StartNew();
        while (recorder.PlaybackStart == null)
        {
            if (!recorder.PlayingBack || clock.Elapsed > TimeSpan.FromMinutes(2))
                throw new VideoException("the take did not start playing");
            Thread.Sleep(1);
            Step(1);
        }
        Start = recorder.PlaybackStart.Value;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The frame of the stage's audio clock the take's first frame sounds at.</summary>
    public long Start { get; }

    /// <summary>Runs the stage until the frame that sees the clock reach <paramref name="frame"/>
    /// is the next: what is shown then is all that started before it.</summary>
    public void RunUntil(long frame)
    {
        while (Runtime.AudioNow + HeadlessHost.FramesPerStep <= frame)
            Step(1);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            HeadlessHost.Frame(Runtime, _input);
    }

    public void Dispose() => Runtime.Dispose();

    private sealed class WarningsTo(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (level >= LogLevel.Warning)
                writer.WriteLine($"arrowtone: video: {text}");
        }
    }
}

/// <summary>Why a video could not be made, in one line: ffmpeg missing or failing, no display to draw with.</summary>
public sealed class VideoException(string message) : Exception(message);
