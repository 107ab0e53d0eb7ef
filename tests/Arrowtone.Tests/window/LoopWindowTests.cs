namespace Arrowtone.Tests.Window;

/// <summary>The loop in the real window, with real keys and real clicks. The window is the
/// canvas's size (1280x720), so a point of the canvas is the same point of the window.</summary>
[LongRunning(45)]
public class LoopWindowTests
{
    private const string FirstChip = "66 152";
    private const string SecondChip = "66 202";
    private const string Undo = "62 360";
    private const string Clear = "196 360";

    /// <summary>L arms a layer (and starts the groove), the arrow keys pressed in its two bars are
    /// its notes, and a click on its chip, once it repeats, mutes it.</summary>
    [SkippableFact]
    public void TheLoopKey_RecordsALayer_AndAClickOnItsChipMutesIt()
    {
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("key --window %@ l");
        game.WaitFor("loop.arm");
        // The layer's two bars run on the sound card's clock: the keys go in once they have begun.
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left sleep 0.3 key --window %@ Down sleep 0.3 key --window %@ Up");
        var played = game.WaitFor("loop.play");
        game.Send($"mousemove --window %1 {FirstChip} sleep 0.1 click 1");
        game.WaitFor("loop.mute");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(3, played.GetProperty("notes").GetInt32());
        Assert.Equal(3, run.Events("loop.note").Count());
        // The layer came after a bar of count-in, as a player finds it, and caught every press after it.
        Assert.True(Assert.Single(run.Events("loop.arm")).GetProperty("countIn").GetBoolean());
        Assert.Single(run.Events("loop.mute"));
    }

    /// <summary>With the snap on the beat (its mode left as a player finds it), real keys played
    /// off the beat sound at once, where they fell, and both the loop layer and the take keep
    /// them on the beat's lines: every note a whole beat into its bar, every press of the take a
    /// whole number of beats from the groove's bar lines in it.</summary>
    [SkippableFact]
    public void WithTheSnapOn_KeysPlayedOffTheBeat_SoundAtOnce_AndTheLayerAndTheTakeKeepThemOnTheBeat()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"Snap": 1}""");
        string takes = folder.File("takes");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--settings", folder.File("settings.json"), "--takes", takes, "--ads", "nofill");
        game.Send("key --window %@ r");
        game.WaitFor("take.start");
        game.Send("key --window %@ l");
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left sleep 0.23 key --window %@ Down sleep 0.31 key --window %@ Up sleep 0.17 key --window %@ Right");
        game.WaitFor("loop.play");
        game.Send("key --window %@ r");
        game.WaitFor("take.end");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        var captured = run.Events("beat.capture").Select(e => (Start: e.GetProperty("start").GetInt64(), Kept: e.GetProperty("kept").GetInt64())).ToList();
        Assert.Equal(4, captured.Count);
        // Sounded where the keys fell: off the lines (a sound held for its line starts on it).
        Assert.Contains(captured, c => c.Start != c.Kept);
        var notes = run.Events("loop.note").Select(e => e.GetProperty("into").GetDouble()).ToList();
        Assert.Equal(4, notes.Count);
        Assert.All(notes, into => Assert.True(Math.Abs(into * 4 - Math.Round(into * 4)) < 1e-9, $"a note {into} into its bar, off the beat"));

        var take = Arrowtone.Takes.TakeFile.Read(Assert.Single(Directory.GetFiles(takes, "take-*.json")));
        var bars = take.Presses.Where(p => p.Action == "Beat").ToList();
        Assert.True(bars.Count >= 2, $"{bars.Count} bars of the groove in the take");
        long barLine = bars[1].At, beat = (bars[1].At - bars[0].At + bars[0].From) / 4;
        var played = take.Presses.Where(p => p.Layer == null && p.Action is "Left" or "Down" or "Up" or "Right").ToList();
        Assert.Equal(4, played.Count);
        Assert.All(played, p => Assert.True((p.At - barLine) % beat == 0, $"{p.Action} at {p.At}, {(p.At - barLine) % beat} frames off the beat (bar line {barLine}, beat {beat})"));
    }

    /// <summary>The press that makes the pacer's showing request (the 30th, on the second turn)
    /// is a note of a layer that records: the ad service answers that no interstitial is ready,
    /// none shows, and the layer keeps the note and repeats it.</summary>
    [SkippableFact]
    public void NoInterstitial_BreaksIntoALayerThatRecords()
    {
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, """{"TapCount": 29, "InterstitialToggle": 1}""");
        using var game = LiveGame.Start(folder, prefs);
        game.WaitFor("ad.callback", e => e.Text("operation") == "ready" && e.Text("placement") == "video");
        game.Send("key --window %@ l");
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left");
        var asked = game.WaitFor("ad.call", e => e.Text("operation") == "isReady" && e.Text("placement") == "video");

        Assert.False(asked.GetProperty("ready").GetBoolean(), "an interstitial was ready while the layer recorded");
        Assert.DoesNotContain(game.Events, e => e.Text("event") == "ad.call" && e.Text("operation") == "show");
        var played = game.WaitFor("loop.play");
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(1, played.GetProperty("notes").GetInt32());
        Assert.DoesNotContain(run.Trace, e => e.Text("event") == "ad.call" && e.Text("operation") == "show");
    }

    /// <summary>Escape opens the pause menu while a layer records: the layer keeps the press it
    /// caught, ended at the bar it had reached (the trace says so), and once the menu is gone
    /// it repeats, and its chip mutes it at a click.</summary>
    [SkippableFact]
    public void AMenuOpenedWhileALayerRecords_KeepsWhatItCaught()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"LoopBars": 4}""");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("key --window %@ l");
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left");
        game.WaitFor("loop.note");
        game.Send("key --window %@ Escape");
        game.WaitForClick("PauseButton");
        game.Settle();

        var ended = game.Events.Where(e => e.Text("event") is "loop.play" or "loop.drop").ToList();
        Assert.True(ended.Count == 1, $"the layer ended {ended.Count} times as the menu opened");
        Assert.Equal("loop.play", ended[0].Text("event"));
        Assert.Equal("stopped", ended[0].Text("why"));
        Assert.True(ended[0].GetProperty("bars").GetInt32() is >= 1 and < 4, ended[0].GetRawText());
        game.Send("key --window %@ Escape");
        game.WaitForClick("ResumeButton");
        game.WaitFor("beat.start");
        game.Send($"mousemove --window %1 {FirstChip} sleep 0.1 click 1");
        game.WaitFor("loop.mute");
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Output);
    }

    /// <summary>Two layers; CLEAR, clicked where it is, removes both; UNDO, clicked, brings them
    /// back, and the second's chip, clicked, mutes the second.</summary>
    [SkippableFact]
    public void UndoRightAfterClear_BringsTheLayersBack()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"LoopBars": 1}""");
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        // A one-bar layer lasts 1.8 s of the sound card's clock: on a machine busy enough that
        // the key comes after it, the layer is dropped empty and another is recorded.
        foreach (string key in new[] { "Left", "Up" })
            do
            {
                game.Send("key --window %@ l");
                game.WaitFor("loop.record");
                game.Send($"key --window %@ {key}");
            }
            while (game.WaitForOneOf("loop.play", "loop.drop").Text("event") == "loop.drop");
        game.Send($"mousemove --window %1 {Clear} sleep 0.1 click 1");
        Assert.Equal(2, game.WaitFor("loop.clear").GetProperty("layers").GetInt32());
        game.Send($"mousemove --window %1 {Undo} sleep 0.1 click 1");
        Assert.Equal(2, game.WaitFor("loop.restore").GetProperty("layers").GetInt32());
        game.Send($"mousemove --window %1 {SecondChip} sleep 0.1 click 1");
        var muted = game.WaitFor("loop.mute");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(run.Events("loop.play").ElementAt(1).GetProperty("layer").GetInt32(), muted.GetProperty("layer").GetInt32());
        Assert.Empty(run.Events("loop.remove"));
    }

    /// <summary>The chip of a layer that records shows how far it has come: a strip along its foot
    /// that fills from left to right as the groove moves through the layer's two bars, in step
    /// with the sound card's clock (a windowed run traces a tick with the frame of sound each
    /// screenshot shows).</summary>
    [SkippableFact]
    public void TheRecordingChip_FillsToTheLayersEnd()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        string Shot(int frame) => folder.File($"chip-{frame}.png");
        // A screenshot every fourth frame, and one layer after another (each caught no press, so
        // each is dropped once it has run out) until five screenshots fell inside a layer: a
        // machine busy with other work draws few frames in a layer's 3.6 s.
        var frames = Enumerable.Range(0, 3000).Select(i => 30 + 4 * i);
        using var game = LiveGame.Start(folder, folder.File("prefs.json"), [.. frames.Select(f => $"{f} screenshot {Shot(f)}")],
            "--ads", "nofill");
        // Two bars of Sunny Bounce, 132 beats a minute in four, at 48 kHz.
        double length = 2 * 4 * 60.0 / 132 * 48_000;
        var seen = new List<(double Expected, double Filled)>();
        for (int layer = 0; layer < 8 && seen.Count < 5; layer++)
        {
            game.Send("key --window %@ l");
            var armed = game.WaitFor("loop.arm");
            var dropped = game.WaitFor("loop.drop");
            long start = armed.GetProperty("at").GetInt64();
            foreach (var shot in game.Events.Where(t => t.Text("event") == "tick" && t.Text("screenshot") != ""
                         && t.Frame() >= armed.Frame() && t.Frame() <= dropped.Frame()))
            {
                double expected = (shot.GetProperty("audio").GetInt64() - start) / length;
                if (expected is > 0.02 and < 0.98)
                {
                    using var picture = new Screenshot(shot.Text("screenshot"));
                    seen.Add((expected, Filled(picture)));
                }
            }
        }
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.True(seen.Count >= 5, $"{seen.Count} screenshots while the layer recorded");
        Assert.True(seen.All(s => Math.Abs(s.Filled - s.Expected) < 0.1), string.Join(", ", seen.Select(s => $"{s.Filled:F2} filled at {s.Expected:F2}")));
        Assert.Contains(seen, s => s.Expected < 0.35);
        Assert.Contains(seen, s => s.Expected > 0.65);
    }

    /// <summary>How much of the first chip's foot is the strip's white, as a share of the track it
    /// runs along: the canvas row 166, across the chip (108 px from x 12) inside its outline.</summary>
    private static double Filled(Screenshot shot)
    {
        const int left = 16, width = 100;
        int white = 0;
        for (int x = left; x < left + width; x++)
        {
            var (r, g, b) = shot.Average(x, 165, 1, 2);
            if (r > 200 && g > 190 && b > 160)
                white++;
        }
        return (double)white / width;
    }
}
