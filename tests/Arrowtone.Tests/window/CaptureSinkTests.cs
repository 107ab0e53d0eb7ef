using Arrowtone.Platform.Audio;
using Arrowtone.Rhythm;

namespace Arrowtone.Tests.Window;

/// <summary>The snap's capture heard at the sink: a loop layer played off the beat.</summary>
public class CaptureSinkTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>With the snap on the beat (its mode as a player finds it), two real keys played
    /// off the beat into a layer: at the sink each press sounds where its key put it, off its
    /// line, and every repeat of it lies on that line of the beat, to the sample.</summary>
    [SkippableFact]
    public void ALayerPlayedOffTheBeat_SoundsWhereTheKeysFell_AndRepeatsOnTheBeat_AtTheSink()
    {
        using var recorder = SinkRecorder.StartAtGameRate();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"Snap": 1}""");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--settings", folder.File("settings.json"), "--ads", "nofill");
        game.Send("key --window %@ l");
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left sleep 1.9 key --window %@ Up");
        game.WaitFor("loop.play");
        recorder.WaitForSeconds(8);
        var run = game.Close();
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);

        var tempo = TestContent.TempoOf(0);
        var grid = tempo.Grid(run.Events("beat.start").Single().GetProperty("at").GetInt64(), 0);
        var groove = new BeatWindowTests.HeardGroove(heard, tempo, grid, BeatWindowTests.Breaks(run));

        var presses = run.Events("beat.capture").Select(e => (Start: e.GetProperty("start").GetInt64(), Kept: e.GetProperty("kept").GetInt64())).ToList();
        Assert.Equal(2, presses.Count);
        long layerStart = run.Events("loop.arm").Single().GetProperty("at").GetInt64();
        long loop = 2 * grid.BarFrames;
        var found = new List<string>();
        foreach (var ((start, kept), clip) in presses.Zip((string[])["sounds/song0_L.wav", "sounds/song0_U.wav"]))
        {
            var phrase = BeatWindowTests.Mono(clip, 0.8f, 2400);
            Assert.True(Math.Abs(start - kept) > Mixer.SampleRate / 200, $"a key {start - kept} frames from its line: not off the beat");
            // A note pulled onto the layer's end line is its downbeat.
            long note = kept - layerStart == loop ? layerStart : kept;
            var expected = new List<(string What, long At)> { ("live", start) };
            for (long at = note + loop; at < grid.Origin + (groove.Lines.Count - 1) * grid.BarFrames; at += loop)
                expected.Add(("repeat", at));
            foreach (var (what, at) in expected)
            {
                if (groove.SinkOf(at, 2400) is not long sink)
                    continue;
                long off = BeatWindowTests.BestLag(groove.Residual, phrase, sink - 960, sink + 960) - sink;
                found.Add($"{clip} {what} {off}");
                Assert.True(Math.Abs(off) <= 1, $"{clip}'s {what} sound {off} samples from {(what == "live" ? "where its key put it" : "its line")}: {string.Join("; ", found)}");
            }
        }
        output.WriteLine(string.Join("; ", found));
        Assert.True(found.Count(f => f.Contains("repeat")) >= 2, $"too few repeats heard whole: {string.Join("; ", found)}");
    }
}
