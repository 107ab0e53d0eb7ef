using Arrowtone.Takes;

namespace Arrowtone.Tests.Window;

/// <summary>A take played back in the real window, heard at the sink.</summary>
[Collection("window")]
public class TakeWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The sounds of a playback start at their recorded spacing: the onsets heard at the
    /// sink are as far apart as the take says, within 5 ms (the fixed latency cancels).</summary>
    [SkippableFact]
    public void PlayedBackTake_LandsAtItsRecordedSpacing_AtTheSink()
    {
        GameProcess.RequireDisplay();
        using var recorder = SinkRecorder.TryStart();
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("takes"));
        long[] at = [0, 72_000, 153_600];
        TakeFile.Write(folder.File("takes/take-20261230-080000.json"), new Take("spaced", DateTimeOffset.UtcNow, 220_000,
            [.. at.Select(a => new TakePress(a, "Left", 0, "sounds/song0_L.wav", 0.8f))]));

        var run = GameProcess.Run(folder, ["20 click PauseButton", "40 click PauseTakesButton", "60 click TakeRow0Play", "400 quit"],
            folder.File("prefs.json"), ["--scene", "1", "--takes", folder.File("takes")]);
        var heard = recorder.StopAndRecord();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Events("take.play"));
        var sounds = SinkRecorder.Sounds(heard, 300, gapSeconds: 0.1);
        Assert.True(sounds.Count == 3, $"heard {sounds.Count} sounds: {string.Join(", ", sounds)}");
        for (int i = 1; i < 3; i++)
        {
            double expected = (at[i] - at[0]) / 48000.0, measured = sounds[i].Start - sounds[0].Start;
            Assert.True(Math.Abs(measured - expected) < 0.005, $"sound {i} came {measured:F4} s after the first, the take says {expected:F4} s");
            output.WriteLine($"sound {i}: {measured * 1000:F2} ms after the first, the take says {expected * 1000:F2} ms");
        }
        // A playback is no press: nothing counted, nothing stored.
        Assert.False(File.Exists(folder.File("prefs.json")) && File.ReadAllText(folder.File("prefs.json")).Contains("TapCount"));
    }
}
