using Arrowtone.Platform.Audio;
using System.Text.Json;

namespace Arrowtone.Tests.Window;

/// <summary>An action key's sound in the real window, heard at the sink.</summary>
public class PressSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Clip = "sounds/song0_L.wav";
    private const float Gain = 0.8f;

    /// <summary>Real keys pressed while the stage moves (a pose after each press, so frames are
    /// drawn as keys come): the thread that sees the keys starts each one's sound, and each is
    /// heard once, whole and at its own level: not twice (the key's thread and the frame both
    /// playing it), not cut off after a frame.</summary>
    [SkippableFact]
    public void ActionKeys_SoundOnceEach_WholeAndAtTheirLevel_AtTheSink()
    {
        const int Presses = 6;
        using var recorder = SinkRecorder.StartAtGameRate();
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--ads", "nofill");
        // Keys as a keyboard sends them, to the window with the focus: the X server's own input,
        // which the thread that watches the keys sees.
        game.Send("windowfocus --sync %@");
        // A first key, once the sound runs: its sound is heard before the keys counted.
        game.Send("key Left");
        game.WaitForKey("LeftArrow");
        double first = recorder.WaitForSound(300);
        recorder.WaitForSeconds(1.5, after: first);
        game.Send(string.Join(" sleep 1.8 ", Enumerable.Repeat("key Left", Presses)));
        for (int i = 0; i < Presses; i++)
            game.WaitForKey("LeftArrow");
        recorder.WaitForSeconds(2);
        var run = game.Close();
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);

        var early = run.Events("audio.early").LastOrDefault();
        Assert.True(early.ValueKind == JsonValueKind.Object, "no press's sound was started by the key's thread");
        // A frame that polls just as a key comes may see it first, and plays it at once itself.
        Assert.True(early.GetProperty("taken").GetInt64() >= Presses / 2 && early.GetProperty("dropped").GetInt64() == 0, early.GetRawText());

        int length = BeatWindowTests.Mono(Clip, Gain, int.MaxValue).Length;
        // The first 100 ms: a second voice of the press would begin within a frame of the first, and
        // one stopped after a frame would end within 30 ms; a break of a busy machine in it is rarer.
        var phrase = BeatWindowTests.Mono(Clip, Gain, Mixer.SampleRate / 10);
        double own = phrase.Sum(x => (double)x * x);
        var breaks = BeatWindowTests.Gaps(heard);
        var found = new List<string>();
        long from = (long)((first + 1.4) * Mixer.SampleRate);
        for (int press = 0; press < Presses; press++)
        {
            int onset = Array.FindIndex(heard, (int)from, h => Math.Abs(h) > 0.01f);
            Assert.True(onset >= 0, $"press {press + 1} of {Presses} was not heard: {string.Join("; ", found)}");
            long at = BeatWindowTests.BestLag(heard, phrase, onset - 480, onset + 480);
            from = at + length;
            if (BeatWindowTests.AnyGap(breaks, at, phrase.Length))
                continue;
            var part = heard.AsSpan((int)at, phrase.Length).ToArray();
            double level = part.Zip(phrase, (h, p) => (double)h * p).Sum() / own;
            double left = part.Zip(phrase, (h, p) => Math.Pow(h - level * p, 2)).Sum() / own;
            found.Add($"press {press + 1}: level {level:F3}, the rest {left:F4}");
            Assert.True(Math.Abs(level - 1) < 0.05 && left < 0.01, string.Join("; ", found));
        }
        output.WriteLine(string.Join("; ", found));
        Assert.True(found.Count >= Presses / 2, $"too few presses heard without a break: {string.Join("; ", found)}");
    }
}
