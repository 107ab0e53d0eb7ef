using Arrowtone.Platform.Audio;
using Arrowtone.Rhythm;

namespace Arrowtone.Tests.Window;

/// <summary>A layer's grid in the real window, with real keys and clicks, heard at the sink.</summary>
public class LayerGridWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A 2-bar layer of one press; G opens its grid; two clicks put Up on the 9th step
    /// and Right on the 25th; Up is dragged to the 13th; a note put on Down's 17th goes again at a
    /// right click; G closes the grid. At the sink, the repeats after the edits hold Up and Right
    /// on their lines, to the sample. The window is the canvas's size, so a step's point on
    /// the canvas is its point in the window.</summary>
    [SkippableFact]
    public void ClicksAndADragOnALayersGrid_AreHeardInItsNextRepeats_OnTheirLines()
    {
        using var recorder = SinkRecorder.StartAtGameRate();
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--ads", "nofill");
        game.Send("key --window %@ l");
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left");
        game.WaitFor("loop.play");
        game.Send("key --window %@ g");
        game.WaitFor("grid.open");
        // Steps 8 and 24 of 32, rows Up and Right: the grid's steps lie from (104, 279), 1116 by 246.
        game.Send("mousemove --window %@ 400 402 click 1");
        game.WaitFor("grid.edit");
        game.Send("mousemove --window %@ 958 451 click 1");
        game.WaitFor("loop.edit", e => e.GetProperty("notes").GetInt32() == 3);
        // Up dragged from step 8 to step 12, the button held across two moves.
        game.Send("mousemove --window %@ 400 402 mousedown 1 sleep 0.3 mousemove --window %@ 470 402 sleep 0.3 mousemove --window %@ 540 402 sleep 0.3 mouseup 1");
        game.WaitFor("grid.edit", e => e.Text("what") == "move");
        // Down put on step 16, then a right click takes it off.
        game.Send("mousemove --window %@ 679 353 click 1");
        game.WaitFor("loop.edit", e => e.GetProperty("notes").GetInt32() == 4);
        game.Send("sleep 0.3 click 3");
        game.WaitFor("loop.edit", e => e.GetProperty("notes").GetInt32() == 3);
        game.Send("key --window %@ g");
        game.WaitFor("grid.close");
        recorder.WaitForSeconds(9);
        var run = game.Close();
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);
        var edits = run.Events("grid.edit").ToList();
        Assert.Equal([("add", 2, 8), ("add", 3, 24), ("move", 2, 12), ("add", 1, 16), ("remove", 1, 16)],
            edits.Select(e => (e.Text("what"), e.GetProperty("row").GetInt32(), e.GetProperty("step").GetInt32())));

        var tempo = TestContent.TempoOf(0);
        var grid = tempo.Grid(run.Events("beat.start").Single().GetProperty("at").GetInt64(), 0);
        var groove = new BeatWindowTests.HeardGroove(heard, tempo, grid, BeatWindowTests.Breaks(run));

        // The repeats from half a second after the last edit was set on the clock.
        long layerStart = run.Events("loop.arm").Single().GetProperty("at").GetInt64();
        long loop = 2 * grid.BarFrames;
        long editFrame = run.Events("loop.edit").Last().GetProperty("at").GetInt64();
        var found = new List<string>();
        foreach (var (clip, step) in ((string, int)[])[("sounds/song0_U.wav", 12), ("sounds/song0_R.wav", 24)])
        {
            var phrase = BeatWindowTests.Mono(clip, 0.8f, 2400);
            for (long at = layerStart + step * grid.Sixteenth; at < grid.Origin + (groove.Lines.Count - 1) * grid.BarFrames; at += loop)
            {
                if (at < editFrame + Mixer.SampleRate / 2 || groove.SinkOf(at, 2400) is not long sink)
                    continue;
                long off = BeatWindowTests.BestLag(groove.Residual, phrase, sink - 960, sink + 960) - sink;
                found.Add($"{clip} {off}");
            }
        }
        output.WriteLine($"heard after the edits: {string.Join("; ", found)}");
        Assert.True(found.Count >= 2, $"too few edited notes heard whole: {string.Join("; ", found)}");
        Assert.All(found, f => Assert.True(Math.Abs(long.Parse(f.Split(' ')[1])) <= 1, $"an edited note off its line: {string.Join("; ", found)}"));
    }
}
