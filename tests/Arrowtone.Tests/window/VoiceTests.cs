namespace Arrowtone.Tests.Window;

/// <summary>Sounds heard at the sink through the real audio path of the window.</summary>
public class VoiceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The first press's copy is removed 5 s after it, while the second press's sound
    /// plays on the voice the first one left: that removal must not cut the second sound.</summary>
    [SkippableFact]
    public void SameButtonAFewSecondsApart_BothSoundsPlayToTheirEnd()
    {
        GameProcess.RequireDisplay();
        using var recorder = SinkRecorder.TryStart();
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        // 4.3 s apart: the first copy goes at 5 s, 0.7 s into the second sound.
        var run = GameProcess.Run(folder, ["30 keys Left", "288 keys Left", "420 quit"], folder.File("prefs.json"), ["--scene", "1"]);
        var heard = recorder.StopAndRecord();
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(2, run.Events("sound").Count());

        const int threshold = 300;
        double expected = AudibleSeconds(Path.Combine(Path.GetDirectoryName(GameProcess.Executable)!, "content", "sounds", "song0_L.wav"), threshold / 0.8);
        var sounds = SinkRecorder.Sounds(heard, threshold, gapSeconds: 0.5);
        Assert.True(sounds.Count == 2, $"heard {sounds.Count} sounds: {string.Join(", ", sounds)}");
        foreach (var (start, length) in sounds)
            Assert.True(length > expected - 0.1, $"the sound at {start:F2} s lasted {length:F2} s of its {expected:F2} s");
    }

    /// <summary>A press sounds as loud through Raylib's audio path (Windows's and macOS's, and
    /// Linux's without the sound server's library) as through the sound server's own: its energy
    /// at the sink within 0.1 dB. Raylib's pan law once made every sound 3.25 dB quieter. One
    /// press: two that overlap sum to more or less by where their waves meet.</summary>
    [SkippableFact]
    public void APress_IsAsLoudThroughEitherAudioPath()
    {
        GameProcess.RequireDisplay();
        double Energy(string? path)
        {
            using var recorder = SinkRecorder.TryStart(SinkRecorder.OwnSinkRate);
            Skip.If(recorder == null, "no sound server to listen to");
            using var folder = new TempFolder();
            var environment = path == null ? null : new Dictionary<string, string> { ["ARROWTONE_AUDIO"] = path };
            var run = GameProcess.Run(folder, ["40 keys Left", "200 quit"], folder.File("prefs.json"),
                ["--scene", "1", "--ads", "nofill"], environment: environment);
            var heard = recorder.StopAndRecord();
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Single(run.Events("sound"));
            return heard.Sum(s => (double)s * s);
        }

        double server = Energy(null), raylib = Energy("raylib");
        Assert.True(server > 0 && raylib > 0, $"heard nothing: {server} through the server's path, {raylib} through Raylib's");
        double db = 10 * Math.Log10(raylib / server);
        output.WriteLine($"Raylib's path: {db:+0.000;-0.000} dB against the sound server's");
        Assert.True(Math.Abs(db) <= 0.1, $"Raylib's path is {db:+0.00;-0.00} dB against the sound server's");
    }

    /// <summary>Seconds from the first to the last sample of a 16-bit WAV file at or past
    /// <paramref name="threshold"/>.</summary>
    private static double AudibleSeconds(string wav, double threshold)
    {
        var bytes = File.ReadAllBytes(wav);
        int rate = BitConverter.ToInt32(bytes, 24);
        int channels = BitConverter.ToInt16(bytes, 22);
        int at = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "data")
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        int first = -1, last = -1, count = BitConverter.ToInt32(bytes, at + 4) / 2;
        for (int i = 0; i < count; i++)
        {
            if (Math.Abs((int)BitConverter.ToInt16(bytes, at + 8 + 2 * i)) < threshold)
                continue;
            if (first < 0)
                first = i;
            last = i;
        }
        return (double)(last - first) / channels / rate;
    }
}
