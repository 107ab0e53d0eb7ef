using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Arrowtone.Rhythm;

namespace Arrowtone.Tests.Window;

/// <summary>The sound server stalls while the groove plays (stopped, as a starved server is):
/// the sound breaks, the buffer steps up, and every bar line after it is still whole bars from
/// the lines before it, to the sample. Each frame of the engine has its own place in the stream, so frames
/// that came too late are dropped and none moves; the frames the engine's clock passed while it
/// kept time by the wall clock (a stall of over a second) are silence in their places.</summary>
[LongRunning(55)]
public class StreamStallTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Rate = Mixer.SampleRate;

    [SkippableTheory]
    [InlineData(1.6)]
    [InlineData(0.3)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void BarLinesAfterAStalledServer_AreWholeBarsFromThoseBefore(double stallSeconds)
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(GameProcess.HasProgram("pulseaudio") && GameProcess.HasProgram("pactl") && GameProcess.HasProgram("parec"), "needs pulseaudio, pactl and parec");
        using var folder = new TempFolder();
        string runtime = folder.File("pulse");
        Directory.CreateDirectory(runtime);
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var server = OwnSoundServer.Start(runtime, "stalling");
        using var recorder = server.Record();
        File.WriteAllText(folder.File("settings.json"), """{"Beat": 1}""");
        File.WriteAllLines(folder.File("s.txt"), ["1800 quit"]);
        var start = GameProcess.Command("--script", folder.File("s.txt"), "--prefs", folder.File("p.json"), "--scene", "1",
            "--settings", folder.File("settings.json"), "--ads", "nofill", "--trace", folder.File("trace.jsonl"));
        start.WorkingDirectory = folder.Path;
        start.InTestSession();
        server.Serve(start);
        start.Environment["ARROWTONE_TRACE_TICKS"] = "1";
        start.Environment["ARROWTONE_AUDIOSTATS"] = "1";
        var trace = new TraceTail(folder.File("trace.jsonl"));
        // The stall comes at frame 600, some 10 s in: the groove has played a few bars and the
        // stream is past its start.
        bool stalled = false;
        var (code, text) = GameProcess.RunProcess(start, GameProcess.HangGuard, () =>
        {
            if (stalled || trace.LastFrame < 600)
                return;
            stalled = true;
            server.Stall(TimeSpan.FromSeconds(stallSeconds));
        });
        var heard = recorder.Stop();
        output.WriteLine(string.Join("\n", text.Split('\n').Where(l => l.Contains("sound") || l.Contains("AUDIOSTATS"))));
        Assert.True(code == 0, text);
        Assert.True(stalled, "the game ended before the server was stalled");
        // The sound's thread's priority is said once, also across a stream that stalled.
        Assert.Single(text.Split('\n'), l => l.Contains("the sound's thread runs at"));

        var tempo = TestContent.TempoOf(0);
        long bar = tempo.Grid(0, 0).BarFrames;
        var bars = tempo.Bars!.Select(b => BeatWindowTests.Mono(b!.Path, tempo.Volume, 4096)).ToArray();
        int onset = Array.FindIndex(heard, s => Math.Abs(s) > 0.01f);
        Assert.True(onset >= 0, "the groove was not heard");
        // The lines are measured from a bar line some seconds before the stall: the first bars
        // come as the new stream starts, where a busy machine can break the sound and eat the
        // start of a bar, or more, so neither the first sound heard nor the lines near it say
        // where the bars lie. Around the third line from the first sound, a whole bar's span is
        // searched for the place that sounds most like a bar of the groove; that is the measure,
        // and which of the groove's bars it is says which the lines after it are.
        long around = onset + 3 * bar;
        var (fromPattern, from) = Enumerable.Range(0, bars.Length)
            .Select(j => (J: j, At: BeatWindowTests.BestLag(heard, bars[j], around - bar / 2, around + bar / 2)))
            .MaxBy(line => Correlation(heard, bars[line.J], line.At));
        // Each bar line where that one puts it: found there (it sounds like its bar), or in the
        // silence of the stall, or missing, which is a line that moved.
        var gaps = BeatWindowTests.Gaps(heard);
        var found = new List<string>();
        var moved = new List<string>();
        // The lines whose bar was heard whole: the game's quit ends the sound where it falls, and
        // a bar it cut short (the last, on a busy machine) is neither on its line nor moved.
        int end = Array.FindLastIndex(heard, s => Math.Abs(s) > 0.01f);
        for (int k = 1; from + k * bar + bars[(fromPattern + k) % bars.Length].Length + 96 < end; k++)
        {
            long at = from + k * bar;
            var template = bars[(fromPattern + k) % bars.Length];
            double energy = Energy(heard, at, template.Length);
            if (energy < 1e-6)
            {
                found.Add($"{k}: silent");
                continue;
            }
            // A line the sound broke on as the server came back (a run of digital silence in its
            // bar's first samples) cannot be found to the sample; the lines after it say whether
            // anything moved.
            if (BeatWindowTests.AnyGap(gaps, at - 96, template.Length + 2 * 96))
            {
                found.Add($"{k}: in a break");
                continue;
            }
            long best = BeatWindowTests.BestLag(heard, template, at - 96, at + 96);
            double match = Correlation(heard, template, best);
            if (best == at && match > 0.5)
                found.Add($"{k}: on its line");
            else
                moved.Add($"{k}: best {best - at:+0;-0} samples off, match {match:F2}");
        }
        output.WriteLine($"stalled {stallSeconds} s; bar lines: {string.Join(", ", found.Concat(moved))}");
        Assert.True(moved.Count == 0, $"bar lines off their places after a {stallSeconds} s stall: {string.Join("; ", moved)}");
        Assert.True(found.Count(f => f.EndsWith("on its line")) >= 8, $"too few bar lines heard: {string.Join(", ", found)}");
    }

    private static double Energy(float[] heard, long at, int length)
    {
        double sum = 0;
        for (long i = at; i < at + length && i < heard.Length; i++)
            sum += heard[i] * heard[i];
        return sum / length;
    }

    private static double Correlation(float[] heard, float[] template, long at)
    {
        double cross = 0, h = 0, t = 0;
        for (int i = 0; i < template.Length && at + i < heard.Length; i++)
        {
            cross += heard[at + i] * template[i];
            h += heard[at + i] * heard[at + i];
            t += template[i] * template[i];
        }
        return h == 0 || t == 0 ? 0 : cross / Math.Sqrt(h * t);
    }
}
