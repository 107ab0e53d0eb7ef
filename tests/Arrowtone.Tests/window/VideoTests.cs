using System.Diagnostics;
using System.Text.Json;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Window;

/// <summary>A take's video as a player gets it: a file every phone plays (H.264 and AAC in MP4,
/// 1280x720), whose picture strikes each pose in the frame its sound starts in and whose sound is
/// the WAV export's; made from the command line, and from the takes list in the real window.</summary>
public class VideoTests
{
    private const int Rate = 48_000;
    private const int Fps = 30;
    private const long FrameSamples = Rate / Fps;

    /// <summary>The groove of Sunny Bounce (132 BPM) for five bars, two loop layers from the second
    /// bar (the second at 70 %), and four presses of the player's.</summary>
    private static Take Layered()
    {
        long beat = Rate * 60 / 132, bar = 4 * beat;
        var presses = new List<TakePress>();
        for (int b = 0; b < 5; b++)
            presses.Add(new(b * bar, "Beat", 0, "sounds/song0_B1.wav", 0.8f));
        for (int b = 1; b < 5; b++)
        {
            presses.Add(new(b * bar, "Left", 0, "sounds/song0_L.wav", 0.9f, Layer: 1));
            presses.Add(new(b * bar + 2 * beat, "Left", 0, "sounds/song0_L.wav", 0.9f, Layer: 1));
            presses.Add(new(b * bar + beat + beat / 2, "Up", 0, "sounds/song0_U.wav", 0.9f, Layer: 2, Volume: 0.7f));
        }
        presses.AddRange([new(Rate / 2, "Right", 0, "sounds/song0_R.wav", 1), new(2 * Rate, "Down", 0, "sounds/song0_D.wav", 1),
            new(4 * Rate, "Star", 0, "sounds/song0_YA.wav", 1), new(6 * Rate, "Up", 0, "sounds/song0_U.wav", 1)]);
        return new("Layered", DateTimeOffset.Parse("2026-12-30T08:00:00Z"), 5 * bar, [.. presses.OrderBy(p => p.At)]);
    }

    /// <summary>Three poses, each struck twice a second apart and a little way into a frame, with no
    /// groove (the dancer stands still between them): each second press is the first one's drawing.</summary>
    private static readonly (string Action, string Clip, string? Pose)[] Poses =
        [("Left", "sounds/song1_L.wav", null), ("Right", "sounds/song1_R.wav", null), ("Star", "sounds/song1_QQ.wav", "PoseQQ")];

    private static long PoseAt(int i) => (15 + 30 * i) * FrameSamples + Rate / 200;

    private static Take Posed() => new("Posed", DateTimeOffset.Parse("2026-12-30T09:00:00Z"), PoseAt(2 * Poses.Length),
        [.. Enumerable.Range(0, 2 * Poses.Length).Select(i => Poses[i % Poses.Length] is var (action, clip, pose)
            ? new TakePress(PoseAt(i), action, 1, clip, 1, Pose: pose) : null!)]);

    [SkippableFact]
    public void ATakesVideo_PlaysAnywhere_ItsPosesOnTheirSoundsFrames_ItsSoundTheWavExport()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(GameProcess.HasProgram("ffmpeg") && GameProcess.HasProgram("ffprobe"), "ffmpeg is not installed (apt-get install ffmpeg)");
        using var folder = new TempFolder();
        string layered = folder.File("layered.json"), posed = folder.File("posed.json");
        TakeFile.Write(layered, Layered());
        TakeFile.Write(posed, Posed());
        foreach (var (take, outputs) in new[] { (layered, new[] { "--out", folder.File("layered.wav"), "--video", folder.File("layered.mp4") }),
                     (posed, new[] { "--video", folder.File("posed.mp4") }) })
        {
            var (code, text) = GameProcess.RunProcess(GameProcess.Command(["--export", take, "--prefs", folder.File("prefs.json"), .. outputs]).InTestSession(),
                GameProcess.HangGuard);
            Assert.True(code == 0, text);
        }

        // What ffprobe reads: H.264 in 1280x720 at 30 frames a second, AAC at 48 kHz, both as long as the WAV, within a frame.
        var streams = JsonDocument.Parse(GameProcess.Tool("ffprobe", $"-v error -show_entries stream=codec_name,codec_type,width,height,r_frame_rate,sample_rate,duration -of json \"{folder.File("layered.mp4")}\""))
            .RootElement.GetProperty("streams").EnumerateArray().ToDictionary(s => s.GetProperty("codec_type").GetString()!);
        var video = streams["video"];
        var audio = streams["audio"];
        Assert.Equal(("h264", 1280, 720, "30/1"), (video.GetProperty("codec_name").GetString(), video.GetProperty("width").GetInt32(),
            video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString()));
        Assert.Equal(("aac", "48000"), (audio.GetProperty("codec_name").GetString(), audio.GetProperty("sample_rate").GetString()));
        var wav = Arrowtone.Tests.Takes.TakeExportTests.ReadWav(folder.File("layered.wav"), out _, out _);
        double seconds = wav.Length / 2.0 / Rate;
        foreach (var stream in new[] { video, audio })
            Assert.InRange(double.Parse(stream.GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
                seconds - 1.0 / Fps, seconds + 1.0 / Fps);

        // The sound is the WAV export's, through the codec.
        var heard = Decoded(folder.File("layered.mp4"));
        var (lag, correlation) = BestCorrelation(wav, heard, 1024);
        Assert.True(correlation > 0.99, $"the video's sound matches the WAV export by {correlation:0.0000} at a lag of {lag} samples");

        // Each pose shows from the frame its sound starts in: before it the stage is as it was, and
        // in it the pose is drawn as the same pose is a second later.
        var frames = Pictures(folder.File("posed.mp4"));
        for (int i = 0; i < Poses.Length; i++)
        {
            int first = (int)(PoseAt(i) / FrameSamples), again = (int)(PoseAt(i + Poses.Length) / FrameSamples);
            double before = Difference(frames[first - 1], frames[again]);
            double struck = Difference(frames[first], frames[again]);
            double other = Difference(frames[first], frames[(int)(PoseAt((i + 1) % Poses.Length) / FrameSamples)]);
            Assert.True(struck < 3 && before > 4 * struck + 3 && other > 4 * struck + 3,
                $"{Poses[i].Action}'s pose in frame {first}, its sound's: {struck:0.00} from its drawing a second later; the frame before {before:0.00}, another pose {other:0.00}");
        }
    }

    /// <summary>The video's sound, decoded by ffmpeg, as 16-bit stereo at 48 kHz.</summary>
    private static short[] Decoded(string mp4)
    {
        var bytes = Output("ffmpeg", ["-v", "error", "-i", mp4, "-vn", "-f", "s16le", "-ac", "2", "-ar", "48000", "-"]);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>Every frame's dancer (the middle of the stage), small and grey: a byte a pixel.</summary>
    private static byte[][] Pictures(string mp4)
    {
        const int Width = 90, Height = 115;
        var bytes = Output("ffmpeg", ["-v", "error", "-i", mp4, "-an", "-vf", $"crop=360:460:460:150,scale={Width}:{Height}", "-pix_fmt", "gray", "-f", "rawvideo", "-"]);
        return bytes.Chunk(Width * Height).ToArray();
    }

    private static double Difference(byte[] a, byte[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

    /// <summary>The lag, within <paramref name="most"/> samples either way, at which <paramref name="heard"/>
    /// best matches <paramref name="expected"/> (left channels), and the normalised correlation there.</summary>
    private static (int Lag, double Correlation) BestCorrelation(short[] expected, short[] heard, int most)
    {
        int frames = Math.Min(expected.Length, heard.Length) / 2 - most;
        (int, double) best = (0, -1);
        for (int lag = -most; lag <= most; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = most; i < frames; i += 4)
            {
                double x = expected[2 * i], y = heard[2 * (i + lag)];
                (xy, xx, yy) = (xy + x * y, xx + x * x, yy + y * y);
            }
            double c = xy / Math.Sqrt(xx * yy + 1e-9);
            if (c > best.Item2)
                best = (lag, c);
        }
        return best;
    }

    private static byte[] Output(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        Assert.True(process.WaitForExit(GameProcess.Patience) && process.ExitCode == 0, $"{program}: {errors.Result}");
        return bytes.ToArray();
    }
}
