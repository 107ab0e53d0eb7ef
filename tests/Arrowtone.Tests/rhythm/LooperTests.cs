using Arrowtone.Navigation;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.UI;
using Arrowtone.Tests.Components.Ads;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Prefs;
using Arrowtone.Rhythm;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Rhythm;

/// <summary>Loop layers on the groove, against the engine's clock: what a layer records, where
/// its repeats fall, and what mute, remove, a song change and the groove's stop do to them.</summary>
public class LooperTests
{
    private sealed class Stage : IDisposable
    {
        public required HeadlessHost Host;
        public required NotedAudio Audio;
        public required Beat Beat;
        public required Looper Looper;
        /// <summary>Every layer sound scheduled: its layer, clip and frame, and its voice.</summary>
        public readonly List<(int Layer, string Clip, long At, int Voice)> Repeats = [];

        public void Dispose() => Host.Dispose();

        public long Now => Audio.Clock!.Value;

        /// <summary>Frames 800 audio frames apart up to <paramref name="frame"/>, then one there with <paramref name="keys"/>.</summary>
        public void At(long frame, params KeyCode[] keys)
        {
            for (long f = Now + 800; f < frame; f += 800)
                Frame(f);
            Frame(Math.Max(frame, Now), keys);
        }

        private void Frame(long frame, params KeyCode[] keys)
        {
            Audio.RunTo(frame);
            Host.Keys(keys).Step();
            Audio.Take();
        }

        public BeatGrid Grid => Beat.Clock.At(Now);

        /// <summary>The layers' grid (open or not).</summary>
        public Menus.LayerGrid Editor => Host.Get<Menus.LayerGrid>("LayerGrid");

        /// <summary><paramref name="key"/> pressed while <paramref name="held"/> are held down (Ctrl+Z).</summary>
        public void Chord(KeyCode key, params KeyCode[] held)
        {
            Host.Hold(held);
            At(Now + 800, key);
            Host.KeysUp(held);
            At(Now + 800);
        }

        /// <summary>Arms a layer now and runs to the bar line it records from; returns that line.</summary>
        public long Arm()
        {
            At(Now + 800, KeyCode.L);
            long start = Looper.Layers[^1].Start;
            At(start);
            return start;
        }

        public IEnumerable<(int Layer, string Clip, long At, int Voice)> Heard(int layer) =>
            Repeats.Where(r => r.Layer == layer && !Audio.Stopped.Contains(r.Voice));
    }

    /// <summary>The take file in <paramref name="folder"/> once its last save (the one as
    /// <paramref name="take"/> ended) is on disk; null when it never came.</summary>
    private static Take? LastSave(Stage stage, TempFolder folder, Take take)
    {
        Take? back = null;
        stage.Host.StepUntil(() =>
        {
            try
            {
                back = TakeFile.Read(Directory.GetFiles(folder.Path, "take-*.json").Single());
            }
            catch (Exception e) when (e is TakeException or InvalidOperationException)
            {
            }
            return back?.Length == take.Length;
        });
        return back;
    }

    /// <summary>The stage with a layer's length and the snap as given; the snap waits for its
    /// line unless <paramref name="capture"/>, and a layer has no count-in unless <paramref name="countIn"/>.</summary>
    private static Stage Open(int bars = 2, Snap snap = Snap.Off, bool beat = true, string? takes = null, IAdService? ads = null, bool capture = false,
        bool countIn = false, bool takeCountIn = false)
    {
        var settings = new PreferenceStore();
        LoopSettings.SetCountIn(settings, countIn);
        BeatSettings.SetTakeCountIn(settings, takeCountIn);
        BeatSettings.SetBeatOn(settings, beat);
        BeatSettings.SetSnap(settings, snap);
        settings.SetInt("SnapMode", (int)(capture ? SnapMode.Capture : SnapMode.Wait));
        LoopSettings.SetBars(settings, bars);
        var audio = new NotedAudio();
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), ads, seed: 1, audio: audio,
            settings: settings, takesFolder: takes);
        var stage = new Stage { Host = host, Audio = audio, Beat = host.Get<Beat>("Beat"), Looper = host.Get<Looper>("Looper") };
        host.Runtime.Transport.Scheduled += (request, voice) =>
        {
            if (request.Source.Layer is int layer)
                stage.Repeats.Add((layer, request.Clip.Path, request.At ?? -1, voice));
        };
        host.Step();
        stage.At(stage.Now + 800);
        return stage;
    }

    /// <summary>A 2-bar layer of four presses repeats for a minute, each repeat of each press two
    /// bars to the frame after the one before, starting from the bar after its own. Repeats count
    /// no tap and store nothing.</summary>
    [Fact]
    public void ALayer_RepeatsItsPresses_WholeBarsApart_ForAMinute_AndCountsNoTaps()
    {
        using var stage = Open(bars: 2);
        long start = stage.Arm();
        var grid = stage.Grid;
        long[] offsets = [1000, grid.BeatFrames + 5000, 3 * grid.BeatFrames, grid.BarFrames + 2 * grid.BeatFrames + 777];
        var heard = new List<long>();
        foreach (long offset in offsets)
        {
            stage.At(start + offset, KeyCode.LeftArrow);
            heard.Add(stage.Audio.Phrases.Last().Start);
        }
        stage.At(start + (long)(60.5 * Mixer.SampleRate));

        long loop = 2 * grid.BarFrames;
        var repeats = stage.Heard(1).Select(r => r.At).Order().ToList();
        int cycles = (int)((stage.Now - (start + loop)) / loop);
        Assert.True(cycles >= 14, $"{cycles} cycles in a minute");
        var expected = Enumerable.Range(1, cycles + 1).SelectMany(k => heard.Select(h => h + k * loop)).Where(f => f <= stage.Now).Order().ToList();
        Assert.Equal(expected, repeats.Where(f => f <= stage.Now).ToList());
        Assert.Equal(4, stage.Host.Prefs.GetInt(PrefKeys.TapCount, 0));
    }

    public static TheoryData<string, long, long, bool> EdgeCases => new()
    {
        // name, LOOP pressed this many frames after a bar line, a press this many frames after
        // the layer's first line (negative: before it), whether the layer keeps it
        { "armed just after a line, a press in the layer", 2000, 4000, true },
        { "armed just before a line (within the lead): the line after", -200, 4000, true },
        { "armed mid-bar, a press before the layer begins", 40_000, -3000, false },
        { "a press on the layer's end line belongs to the repeats, not the layer", 2000, long.MaxValue, false },
        { "a press just before the end line is the layer's last", 2000, long.MaxValue - 1, true },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void WhatALayerRecords(string name, long armAfterLine, long press, bool kept)
    {
        using var stage = Open(bars: 1);
        var grid = stage.Grid;
        long line = grid.NextBarLine(stage.Now + 2 * grid.BarFrames / 3);
        stage.At(line + armAfterLine);
        stage.At(stage.Now, KeyCode.L);
        var layer = stage.Looper.Layers[^1];
        long expectedStart = armAfterLine < 0 && -armAfterLine < Beat.Lead ? line + grid.BarFrames
            : grid.NextBarLine(line + armAfterLine + Beat.Lead);
        Assert.True(expectedStart == layer.Start, $"{name}: starts at {layer.Start}, not {expectedStart}");
        long end = layer.Start + grid.BarFrames;
        long at = press switch { long.MaxValue => end, long.MaxValue - 1 => end - 1, _ => layer.Start + press };
        // Snap to the sixteenth, so the press's sound starts exactly where asked: on the line.
        BeatSettings.SetSnap(stage.Host.Runtime.Settings, at == end ? Snap.Sixteenth : Snap.Off);
        stage.At(at == end ? end - 2000 : at, KeyCode.LeftArrow);
        stage.At(end + 2 * grid.BarFrames);
        Assert.True(kept == (layer.Notes.Count == 1), $"{name}: {layer.Notes.Count} notes");
        Assert.True(kept == stage.Heard(layer.Id).Any(), $"{name}: repeats {stage.Heard(layer.Id).Count()}");
    }

    /// <summary>With the snap capturing, a layer played 20 to 60 ms off the beat (early and late)
    /// keeps every press on its line, and repeats there to the frame; the live sounds came at
    /// once, as played. A press just before the layer's first line is its first note; one just
    /// before its end line is its downbeat.</summary>
    [Fact]
    public void ACapturedLayer_PlayedOffTheBeat_RepeatsOnTheLines()
    {
        using var stage = Open(bars: 1, Snap.Beat, capture: true);
        stage.At(stage.Now + 800, KeyCode.L);
        var layer = stage.Looper.Layers[^1];
        var grid = stage.Grid;
        long ms = Mixer.SampleRate / 1000;
        long start = layer.Start, beat = grid.BeatFrames;
        // Off by: 30 ms early (before the layer's first line), 20 ms late, 60 ms early, 45 ms
        // late, and 40 ms early of the end line (the next bar's downbeat).
        long[] played = [start - 30 * ms, start + beat + 20 * ms, start + 2 * beat - 60 * ms, start + 3 * beat + 45 * ms, start + 4 * beat - 40 * ms];
        var sounded = new List<long>();
        foreach (long at in played)
        {
            stage.At(at, KeyCode.LeftArrow);
            sounded.Add(stage.Audio.Phrases.Last().Start);
        }
        Assert.Equal(played, sounded);
        stage.At(start + 4 * grid.BarFrames + 800);

        Assert.Equal([0, 0.25, 0.5, 0.75, 0], layer.Notes.Select(n => n.Into));
        long loop = grid.BarFrames;
        var repeats = stage.Heard(layer.Id).Select(r => r.At).Distinct().Order().ToList();
        var lines = Enumerable.Range(1, 3).SelectMany(k => new[] { 0, 1, 2, 3 }.Select(b => start + k * loop + b * beat)).ToList();
        Assert.Equal(lines, repeats.Where(f => f < start + 4 * loop).ToList());
    }

    /// <summary>With the count-in on (a player's default), a layer armed late in a bar begins a
    /// whole bar of clicks later: one on each beat of the bar before it, the first accented, while
    /// the LOOP button counts them down. A press on the layer's first beat is its first note; the
    /// clicks are in no take; L again in the count-in drops the layer and the clicks to come.</summary>
    [Fact]
    public void ACountIn_ClicksTheBarBeforeTheLayer_WhichCatchesThePressesAfterIt()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 1, countIn: true, takes: folder.Path);
        stage.At(stage.Now + 800, KeyCode.R);
        var grid = stage.Grid;
        long line = grid.NextBarLine(stage.Now + grid.BarFrames);
        stage.At(line - 3000, KeyCode.L);
        var layer = stage.Looper.Layers[^1];
        Assert.Equal(line + grid.BarFrames, layer.Start);
        stage.At(line - 800);
        var button = stage.Host.Get<Button>("LoopButton");
        Assert.Equal("ARM", button.Label);
        var said = new List<string>();
        for (int beat = 0; beat < 4; beat++)
        {
            stage.At(line + beat * grid.BeatFrames + 800);
            said.Add(button.Label);
        }
        Assert.Equal(["4", "3", "2", "1"], said);
        Assert.Equal(Enumerable.Range(0, 4).Select(b => line + b * grid.BeatFrames), stage.Audio.Clicks.Select(c => c.Start));
        Assert.Equal(["sounds/click_accent.wav", "sounds/click.wav", "sounds/click.wav", "sounds/click.wav"], stage.Audio.Clicks.Select(c => c.Clip));

        stage.At(layer.Start, KeyCode.LeftArrow);
        stage.At(layer.Start + grid.BarFrames + 800, KeyCode.R);
        Assert.Equal([0.0], layer.Notes.Select(n => n.Into));
        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        Assert.DoesNotContain(take.Presses, p => p.Action == Actions.CountIn || p.Clip.Contains("click"));

        // Dropped in its count-in: the clicks still to come are stopped.
        long next = grid.NextBarLine(stage.Now + grid.BarFrames);
        stage.At(next - 3000, KeyCode.L);
        stage.At(next + grid.BeatFrames + 800, KeyCode.L);
        var dropped = stage.Audio.Clicks.Where(c => c.Start >= next).ToList();
        Assert.Equal(4, dropped.Count);
        Assert.Equal(dropped.Skip(2).Select(c => c.Voice).Order(), stage.Audio.Stopped.Intersect(dropped.Select(c => c.Voice)).Order());
    }

    /// <summary>Mute stops what is set and keeps the layer's place: unmuted, its repeats fall
    /// where they would have. Remove takes the newest layer only; clear all.</summary>
    [Fact]
    public void MuteKeepsTheLayersPlace_RemoveAndClearStopIt()
    {
        using var stage = Open(bars: 1);
        long start = stage.Arm();
        var grid = stage.Grid;
        stage.At(start + grid.BeatFrames, KeyCode.LeftArrow);
        long first = stage.Audio.Phrases.Last().Start;
        stage.At(start + grid.BarFrames + 800);
        stage.Arm();
        stage.At(stage.Now + grid.BeatFrames / 2, KeyCode.UpArrow);
        stage.At(stage.Looper.Layers[1].Start + grid.BarFrames + 800);

        // Muted just before a repeat: the repeat already set is stopped.
        long cycle = (stage.Now - start) / grid.BarFrames;
        long next = first + (cycle + 1) * grid.BarFrames;
        stage.At(next - 2000);
        Assert.Contains(stage.Repeats, r => r.Layer == 1 && r.At == next);
        stage.Looper.ToggleMute(0);
        stage.At(next + 3 * grid.BarFrames);
        Assert.DoesNotContain(stage.Heard(1), r => r.At >= next);
        Assert.Contains(stage.Heard(2), r => r.At >= next);
        stage.Looper.ToggleMute(0);
        stage.At(stage.Now + 2 * grid.BarFrames);
        var after = stage.Heard(1).Where(r => r.At > next).Select(r => r.At).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, at => Assert.Equal(0, (at - first) % grid.BarFrames));

        stage.At(stage.Now, KeyCode.Backspace);
        Assert.Single(stage.Looper.Layers);
        long removed = stage.Now;
        stage.At(removed + 2 * grid.BarFrames);
        Assert.DoesNotContain(stage.Heard(2), r => r.At >= removed);
        Assert.Contains(stage.Heard(1), r => r.At >= removed);
        stage.Looper.Clear();
        Assert.Empty(stage.Looper.Layers);
    }

    /// <summary>A song chosen mid-layer takes the layer over on its bar line: the same action in
    /// the new song's sound, at the same share of the bar in the new tempo.</summary>
    [Fact]
    public void ASongChange_TakesTheLayerOver_InTheNewSongsSoundAndTempo()
    {
        using var stage = Open(bars: 1);
        long start = stage.Arm();
        var old = stage.Grid;
        stage.At(start + old.BeatFrames, KeyCode.LeftArrow);
        stage.At(start + old.BarFrames + old.BarFrames / 2);
        stage.Host.Get<Syt>("MenuSystem").b = 2;
        stage.At(stage.Now + 800);
        long change = stage.Beat.Clock.Next!.Value.Origin;
        stage.At(change + 3 * old.BarFrames);
        var fresh = stage.Beat.Clock.At(change);
        Assert.NotEqual(old.BarFrames, fresh.BarFrames);
        var after = stage.Heard(1).Where(r => r.At >= change).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, r => Assert.Equal("sounds/song2_L.wav", r.Clip));
        Assert.Equal(change + fresh.BeatFrames, after[0].At);
        Assert.DoesNotContain(stage.Heard(1), r => r.At >= change && r.Clip.Contains("song0_"));
    }

    /// <summary>An edit on a layer's grid between a song chosen and its bar line: the note drawn
    /// plays in the old song's sound and tempo up to the line, and from it on in the new song's,
    /// at its share of the new bar, beside the note played before.</summary>
    [Fact]
    public void AGridEdit_DuringASongChange_PlaysInEachSongsSoundAndTempo()
    {
        using var stage = Open(bars: 1);
        long start = stage.Arm();
        var old = stage.Grid;
        stage.At(start + old.BeatFrames, KeyCode.LeftArrow);
        stage.At(start + old.BarFrames + 2000, KeyCode.G);
        var editor = stage.Editor;
        Assert.True(editor.IsOpen);
        // Half a bar before a line, song 2 is chosen; then Up goes on step 12 (three quarters in).
        long line = old.NextBarLine(stage.Now + old.BarFrames / 2);
        stage.At(line - old.BarFrames / 2);
        stage.Host.Get<Syt>("MenuSystem").b = 2;
        stage.At(stage.Now + 800);
        long change = stage.Beat.Clock.Next!.Value.Origin;
        Assert.Equal(line, change);
        stage.Host.ClickAt(editor.CentreOf(2, 12));
        stage.At(stage.Now + 800);
        stage.At(change + 3 * old.BarFrames);

        var fresh = stage.Beat.Clock.At(change);
        Assert.NotEqual(old.BarFrames, fresh.BarFrames);
        var ups = stage.Heard(1).Where(r => r.Clip.Contains("_U")).Select(r => (r.Clip, r.At)).ToList();
        Assert.Equal(("sounds/song0_U.wav", change - old.BarFrames / 4), ups[0]);
        Assert.Equal(Enumerable.Range(0, ups.Count - 1).Select(k => ("sounds/song2_U.wav", change + k * fresh.BarFrames + fresh.BarFrames * 3 / 4)), ups.Skip(1));
        Assert.True(ups.Count >= 3);
        Assert.All(stage.Heard(1).Where(r => r.At >= change && r.Clip.Contains("_L")), r => Assert.Equal("sounds/song2_L.wav", r.Clip));
    }

    /// <summary>With the settings' count-in for takes, R mid-bar clicks the four beats of the bar
    /// before the next bar line (the first accented) while REC counts them down; a press in the
    /// count-in sounds and is in no take; the take begins on the bar line, so a press a hair
    /// before it is its first, at 0, and the groove's bar is whole at 0. R in a count-in drops
    /// the take before it began: no clicks after, no take.</summary>
    [Fact]
    public void ATakesCountIn_ClicksTheBarBefore_AndTheTakeBeginsOnItsLine()
    {
        using var folder = new TempFolder();
        using var stage = Open(takes: folder.Path, takeCountIn: true);
        var grid = stage.Grid;
        long line = grid.NextBarLine(stage.Now + grid.BarFrames / 2);
        stage.At(line - grid.BarFrames - grid.BarFrames / 2, KeyCode.R);
        var recorder = stage.Host.Get<Recorder>("Recorder");
        Assert.True(recorder.CountingIn);
        var clicks = stage.Audio.Clicks.ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(b => line - grid.BarFrames + b * grid.BeatFrames), clicks.Select(c => c.Start));
        Assert.Equal(["sounds/click_accent.wav", "sounds/click.wav", "sounds/click.wav", "sounds/click.wav"], clicks.Select(c => c.Clip));
        var labels = new List<string>();
        for (int beat = 0; beat < 4; beat++)
        {
            stage.At(line - grid.BarFrames + beat * grid.BeatFrames + 2000, beat == 1 ? [KeyCode.LeftArrow] : []);
            labels.Add(stage.Host.Get<Platform.UI.Button>("RecordButton").Label);
        }
        Assert.Equal(["4", "3", "2", "1"], labels);
        stage.At(line - 480, KeyCode.UpArrow);
        stage.At(line + 5000, KeyCode.RightArrow);
        stage.At(line + grid.BarFrames, KeyCode.R);

        var take = recorder.LastTake!;
        Assert.Equal(line, (long)stage.Host.Trace.Of("take.start").Single()["at"]!);
        Assert.Equal([("Up", 0L), ("Right", 5000L)], take.Presses.Where(p => p.Action != Actions.Beat).Select(p => (p.Action, p.At)));
        Assert.Contains(take.Presses, p => p is { Action: Actions.Beat, At: 0, From: 0 });
        Assert.DoesNotContain(take.Presses, p => p.Clip.Contains("click"));

        stage.At(stage.Now + grid.BarFrames / 3, KeyCode.R);
        Assert.True(recorder.CountingIn);
        long dropped = stage.Now + 2000;
        stage.At(dropped, KeyCode.R);
        stage.At(dropped + 2 * grid.BarFrames);
        Assert.False(recorder.CountingIn || recorder.Recording);
        Assert.All(stage.Audio.Clicks.Where(c => c.Start > dropped), c => Assert.Contains(c.Voice, stage.Audio.Stopped));
        Assert.Same(take, recorder.LastTake);
    }

    /// <summary>A 1-bar layer of one press played off its line, edited in its grid (G) while it
    /// repeats, against the engine's clock: a click on a step adds a note on that line, and the
    /// next repeats (from the first frame a sound can still start at) play it, to the frame; a
    /// click on the played note's step takes it away, and it is heard no more, also the repeat
    /// already set within the lookahead; S pulls a note onto its line; ten edits undone and
    /// redone come back as they were; a layer emptied by hand is kept; Escape closes the grid
    /// and no action key played while it showed.</summary>
    [Fact]
    public void ALayersGrid_EditsItsNotes_AndTheNextRepeatsPlayThem()
    {
        using var stage = Open(bars: 1);
        long start = stage.Arm();
        var grid = stage.Grid;
        long off = grid.BeatFrames + 300;
        stage.At(start + off, KeyCode.LeftArrow);
        stage.At(start + grid.BarFrames + 4000, KeyCode.G);
        var editor = stage.Editor;
        var layer = stage.Looper.Layers.Single();
        Assert.Same(layer, editor.Layer);
        Assert.Equal(16, editor.Columns);

        // A click on Up's eighth step (half a bar in).
        long added = stage.Now;
        stage.Host.ClickAt(editor.CentreOf(2, 8));
        stage.At(stage.Now + 800);
        long soonest = added + Beat.Lead;
        long Next(long from) => start + ((from - start) / grid.BarFrames + 1) * grid.BarFrames;
        long firstBar = Next(added);
        stage.At(firstBar + 2 * grid.BarFrames);
        var ups = stage.Heard(1).Where(r => r.Clip.Contains("_U")).Select(r => r.At).ToList();
        var expectedUps = new List<long>();
        for (long line = firstBar - grid.BarFrames; line < stage.Now + AudioEngine.Lookahead; line += grid.BarFrames)
            if (line + grid.BarFrames / 2 >= soonest && line + grid.BarFrames / 2 <= stage.Now + AudioEngine.Lookahead)
                expectedUps.Add(line + grid.BarFrames / 2);
        Assert.Equal(expectedUps, ups);

        // Left's step, clicked just before its repeat: the repeat already set goes too.
        long leftNext = Next(stage.Now) + off;
        stage.At(leftNext - AudioEngine.Lookahead / 2);
        Assert.Contains(stage.Heard(1), r => r.At == leftNext && r.Clip.Contains("_L"));
        stage.Host.ClickAt(editor.CentreOf(0, 4));
        stage.At(stage.Now + 800);
        stage.At(leftNext + 2 * grid.BarFrames);
        Assert.DoesNotContain(stage.Heard(1), r => r.At >= leftNext && r.Clip.Contains("_L"));
        Assert.Equal(["Up"], layer.Notes.Select(n => n.Action));

        // Undo brings Left back where it was played, off its line; S then pulls it onto the line.
        stage.Chord(KeyCode.Z, KeyCode.Control);
        Assert.Equal([(0, (double)off / grid.BarFrames)], layer.Notes.Where(n => n.Action == "Left").Select(n => (n.Bar, n.Into)));
        stage.At(stage.Now + 800, KeyCode.S);
        Assert.Equal(0.25, layer.Notes.Single(n => n.Action == "Left").Into, 9);

        // Ten edits by the keyboard, undone and redone.
        var before = layer.Notes.Select(n => (n.Action, n.Bar, n.Into)).ToList();
        for (int i = 0; i < 10; i++)
            stage.At(stage.Now + 800, i % 2 == 0 ? KeyCode.RightArrow : KeyCode.DownArrow, KeyCode.Space);
        var after = layer.Notes.Select(n => (n.Action, n.Bar, n.Into)).ToList();
        Assert.Equal(before.Count + 10, after.Count);
        for (int i = 0; i < 10; i++)
            stage.Chord(KeyCode.Z, KeyCode.Control);
        Assert.Equal(before, layer.Notes.Select(n => (n.Action, n.Bar, n.Into)));
        for (int i = 0; i < 10; i++)
            stage.Chord(KeyCode.Z, KeyCode.Control, KeyCode.Shift);
        Assert.Equal(after, layer.Notes.Select(n => (n.Action, n.Bar, n.Into)));

        // Emptied by hand, the layer stays.
        foreach (var note in layer.Notes.ToList())
        {
            int row = Array.IndexOf(Menus.LayerGrid.Rows, note.Action);
            int step = (int)Math.Round(note.Into * 16);
            stage.Host.ClickAt(editor.CentreOf(row, step));
            stage.At(stage.Now + 800);
        }
        Assert.Empty(layer.Notes);
        stage.At(stage.Now + 2 * grid.BarFrames, KeyCode.Escape);
        Assert.Same(layer, stage.Looper.Layers.Single());
        Assert.False(editor.IsOpen);
        Assert.False(stage.Host.Get<Platform.UI.ModalWindow>("PauseWindow").IsOpen);
        // The arrows and Space moved the cursor: one tap only, the press that made the layer.
        Assert.Equal(1, stage.Host.Prefs.GetInt(PrefKeys.TapCount, 0));
    }

    /// <summary>The mouse on a layer's grid: a note dragged along its row (across a bar line)
    /// moves by whole steps and keeps how far off its line it was played, and its next repeats
    /// sound there; one dragged past the layer's end stops on its last step; a press and release
    /// on one step takes the note off, as a right click does; the drags undo like any edit.</summary>
    [Fact]
    public void ADraggedNote_MovesAlongItsRow_AndARightClickTakesItOff()
    {
        using var stage = Open(bars: 2);
        long start = stage.Arm();
        var grid = stage.Grid;
        long off = grid.BeatFrames + 300;
        stage.At(start + off, KeyCode.LeftArrow);
        stage.At(start + grid.BarFrames + grid.BeatFrames / 2, KeyCode.UpArrow);
        stage.At(start + 2 * grid.BarFrames + 4000, KeyCode.G);
        var editor = stage.Editor;
        var layer = stage.Looper.Layers.Single();
        var left = layer.Notes.Single(n => n.Action == "Left");
        var up = layer.Notes.Single(n => n.Action == "Up");

        void Drag(int row, int from, int to)
        {
            stage.Host.MouseDown(editor.CentreOf(row, from));
            stage.At(stage.Now + 800);
            for (int c = from; c != to; c += Math.Sign(to - from))
            {
                stage.Host.MouseAt(editor.CentreOf(row, c));
                stage.At(stage.Now + 800);
                Assert.Equal((row, from, c), editor.Dragging);
            }
            stage.Host.MouseUp(editor.CentreOf(row, to));
            stage.At(stage.Now + 800);
            Assert.Null(editor.Dragging);
        }

        // Left from its step 4 (300 frames late) to step 22, in the second bar: 300 frames past
        // that step's line still.
        Drag(0, 4, 22);
        Assert.Equal(grid.BarFrames + 6 * grid.Sixteenth + 300, (long)Math.Round((left.Bar + left.Into) * grid.BarFrames));
        long next = start + ((stage.Now - start) / (2 * grid.BarFrames) + 1) * 2 * grid.BarFrames;
        stage.At(next + 2 * grid.BarFrames);
        Assert.Contains(stage.Heard(1), r => r.Clip.Contains("_L") && r.At == next + grid.BarFrames + 6 * grid.Sixteenth + 300);
        Assert.DoesNotContain(stage.Heard(1), r => r.Clip.Contains("_L") && r.At == next + off);

        // Up (on its step 18's line) dragged past the end stops on step 31, on its line.
        stage.Host.MouseDown(editor.CentreOf(2, 18));
        stage.At(stage.Now + 800);
        stage.Host.MouseUp(editor.CentreOf(2, 31) + new System.Numerics.Vector2(400, 0));
        stage.At(stage.Now + 800);
        Assert.Equal((1, 15 / 16.0), (up.Bar, up.Into));

        // Pressed and released on its step, a note comes off; a right click takes the other.
        stage.Host.MouseDown(editor.CentreOf(0, 22));
        stage.At(stage.Now + 800);
        Assert.Equal(2, layer.Notes.Count);
        stage.Host.MouseUp(editor.CentreOf(0, 22));
        stage.At(stage.Now + 800);
        Assert.Equal(["Up"], layer.Notes.Select(n => n.Action));
        stage.Host.RightClickAt(editor.CentreOf(2, 31));
        stage.At(stage.Now + 800);
        Assert.Empty(layer.Notes);

        // Undone four times: both notes back where they were played.
        for (int i = 0; i < 4; i++)
            stage.Chord(KeyCode.Z, KeyCode.Control);
        Assert.Equal([("Left", 0, Math.Round((double)off / grid.BarFrames, 9)), ("Up", 1, 0.125)], layer.Notes.Select(n => (n.Action, n.Bar, Math.Round(n.Into, 9))).Order());
    }

    /// <summary>SOLO in a layer's grid leaves the other layers unheard: a take recorded meanwhile
    /// holds their sounds at volume 0 and the solo's at its own, and their chips dim; SOLO again
    /// brings them back. REMOVE in the older layer's grid takes that one away, not the newest, and
    /// its solo with it; arming a new layer ends a solo.</summary>
    [Fact]
    public void SoloInALayersGrid_LeavesTheOthersUnheard_AndRemoveTakesAnyLayer()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 1, takes: folder.Path);
        long start = stage.Arm();
        var grid = stage.Grid;
        stage.At(start + grid.BeatFrames, KeyCode.LeftArrow);
        stage.At(start + grid.BarFrames + 2000);
        long second = stage.Arm();
        stage.At(second + 2 * grid.BeatFrames, KeyCode.UpArrow);
        stage.At(second + grid.BarFrames + 2000, KeyCode.G);
        var looper = stage.Looper;
        var (older, newest) = (looper.Layers[0], looper.Layers[1]);
        void Press(string button)
        {
            stage.Host.Click(button);
            stage.At(stage.Now + 800);
        }

        // The mix as the sound card hears it, the groove turned down: the older layer's Left, found
        // in it at each repeat, at its level before the solo and gone during it.
        stage.Host.Runtime.Transport.SetBusGain(AudioBus.Groove, 0);
        stage.Audio.Listen();
        long listened = stage.Now;
        var left = Window.BeatWindowTests.Mono("sounds/song0_L.wav", 1, 2400);
        double LevelOfLeft(long at) =>
            Enumerable.Range(0, left.Length).Sum(i => (double)stage.Audio.Heard[(int)(at - listened) + i] * left[i]) / left.Sum(t => (double)t * t);
        stage.At(stage.Now + grid.BarFrames + 2000);
        long soloed = stage.Now;
        Press("LayerGridSoloButton");
        Assert.Same(newest, looper.Soloed);
        Assert.Equal((0f, 1f), (looper.VolumeOf(older.Id), looper.VolumeOf(newest.Id)));
        Assert.Equal(0.6f, stage.Host.Object("LoopChip0").Alpha);
        Assert.True(stage.Host.Object("LoopChip1").Alpha >= 0.7f, "the solo's chip dimmed");
        stage.At(stage.Now + 800, KeyCode.R);
        stage.At(stage.Now + 2 * grid.BarFrames, KeyCode.R);
        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        var levels = stage.Heard(older.Id).Where(r => r.At >= listened && r.At + left.Length <= stage.Now).Select(r => (r.At, Level: LevelOfLeft(r.At))).ToList();
        Assert.Contains(levels, l => l.At < soloed);
        Assert.Contains(levels, l => l.At > soloed + AudioEngine.Lookahead);
        Assert.All(levels.Where(l => l.At < soloed), l => Assert.InRange(l.Level, 0.7, 0.9));
        Assert.All(levels.Where(l => l.At > soloed + AudioEngine.Lookahead), l => Assert.InRange(l.Level, -0.05, 0.05));
        Assert.Contains(take.Presses, p => p.Layer == older.Id);
        Assert.All(take.Presses.Where(p => p.Layer == older.Id), p => Assert.Equal(0, p.Volume));
        Assert.All(take.Presses.Where(p => p.Layer == newest.Id), p => Assert.Equal(1, p.Volume));
        Press("LayerGridSoloButton");
        Assert.Null(looper.Soloed);
        Assert.Equal(1f, looper.VolumeOf(older.Id));

        // The older layer's grid: SOLO, then REMOVE.
        stage.At(stage.Now + 800, KeyCode.G);
        stage.Host.Hold(KeyCode.Control).Click("LoopChip0").Step();
        stage.Host.KeysUp(KeyCode.Control).Step();
        var editor = stage.Editor;
        Assert.Same(older, editor.Layer);
        Press("LayerGridSoloButton");
        Assert.Same(older, looper.Soloed);
        long removed = stage.Now;
        Press("LayerGridRemoveButton");
        Assert.Equal([newest], looper.Layers);
        Assert.False(editor.IsOpen);
        Assert.Null(looper.Soloed);
        Assert.Equal(1f, looper.VolumeOf(newest.Id));
        stage.At(removed + 2 * grid.BarFrames);
        Assert.DoesNotContain(stage.Heard(older.Id), r => r.At >= removed + AudioEngine.Lookahead);
        Assert.Contains(stage.Heard(newest.Id), r => r.At >= removed + AudioEngine.Lookahead);

        looper.Solo(newest);
        stage.At(stage.Now + 800, KeyCode.L);
        Assert.Null(looper.Soloed);
    }

    /// <summary>A layer drawn on an empty grid: G with no layer opens one (the groove starts with
    /// it), two clicks put notes on their lines and the repeats play them from the next step on,
    /// bar after bar; closed, the layer stays. NEW then opens another, from the bar playing, whose
    /// note plays there; emptied again and closed, it is not kept.</summary>
    [Fact]
    public void GWithNoLayer_OpensAnEmptyGrid_WhoseDrawnNotesPlayOnTheirLines()
    {
        using var stage = Open(bars: 2, beat: false);
        stage.At(stage.Now + 800, KeyCode.G);
        var editor = stage.Editor;
        var layer = Assert.Single(stage.Looper.Layers);
        Assert.Same(layer, editor.Layer);
        Assert.True(layer.Drawn);
        Assert.Empty(layer.Notes);
        Assert.Equal(32, editor.Columns);
        Assert.True(stage.Beat.Running);
        long groove = stage.Beat.GrooveStart;
        stage.At(groove + 2000);
        var grid = stage.Grid;

        stage.Host.ClickAt(editor.CentreOf(0, 4));
        stage.At(stage.Now + 800);
        stage.Host.ClickAt(editor.CentreOf(3, 20));
        stage.At(stage.Now + 800);
        long drawn = stage.Now;
        Assert.Equal([("Left", 0, 0.25), ("Right", 1, 0.25)], layer.Notes.Select(n => (n.Action, n.Bar, n.Into)));
        stage.At(drawn + 5 * grid.BarFrames, KeyCode.G);
        Assert.False(editor.IsOpen);
        Assert.Same(layer, Assert.Single(stage.Looper.Layers));
        var heard = stage.Heard(layer.Id).Select(r => (r.Clip, r.At)).ToList();
        var expected = new List<(string, long)>();
        for (long line = groove; line < drawn + 5 * grid.BarFrames; line += 2 * grid.BarFrames)
            foreach (var (clip, at) in (ValueTuple<string, long>[])[("sounds/song0_L.wav", line + grid.BeatFrames), ("sounds/song0_R.wav", line + grid.BarFrames + grid.BeatFrames)])
                if (at >= drawn + Beat.Lead && at <= stage.Now + AudioEngine.Lookahead)
                    expected.Add((clip, at));
        Assert.Equal(expected, heard);
        Assert.True(expected.Count >= 4);

        stage.At(stage.Now + 800, KeyCode.G);
        Assert.Same(layer, editor.Layer);
        stage.Host.Click("LayerGridNewButton");
        stage.At(stage.Now + 800);
        Assert.Equal(2, stage.Looper.Layers.Count);
        var second = stage.Looper.Layers[1];
        Assert.Same(second, editor.Layer);
        // Made while the groove plays, its first bar is the one playing: a note on its second
        // bar's downbeat falls a bar after that bar's line, every two bars.
        Assert.InRange(stage.Now - second.Start, 0, grid.BarFrames - 1);
        stage.Host.ClickAt(editor.CentreOf(0, 16));
        stage.At(stage.Now + 800);
        long clicked = stage.Now;
        stage.At(clicked + 4 * grid.BarFrames);
        var downbeats = stage.Heard(second.Id).Select(r => r.At).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(k => second.Start + (2 * k + 1) * grid.BarFrames).Where(at => at >= clicked + Beat.Lead && at <= stage.Now + AudioEngine.Lookahead), downbeats);
        Assert.NotEmpty(downbeats);
        stage.Host.ClickAt(editor.CentreOf(0, 16));
        stage.At(stage.Now + 800, KeyCode.Escape);
        Assert.Same(layer, Assert.Single(stage.Looper.Layers));
    }

    /// <summary>Ctrl and a click on a chip opens that layer's grid and mutes nothing; G while the
    /// only layer still records says when its grid comes.</summary>
    [Fact]
    public void CtrlAndAClickOnAChip_OpensItsGrid_AndGWhileALayerRecordsSaysWhen()
    {
        using var stage = Open(bars: 1);
        long start = stage.Arm();
        stage.At(stage.Now + 800, KeyCode.G);
        Assert.False(stage.Editor.IsOpen);
        Assert.Contains("G shows its steps once it repeats", stage.Host.Get<Platform.UI.Text>("LoopNotice").Value);
        stage.At(start + 5000, KeyCode.LeftArrow);
        stage.At(start + stage.Grid.BarFrames + 2000);
        stage.Host.Hold(KeyCode.Control).Click("LoopChip0").Step();
        stage.Host.KeysUp(KeyCode.Control).Step();
        var editor = stage.Editor;
        Assert.Same(stage.Looper.Layers[0], editor.Layer);
        Assert.False(stage.Looper.Layers[0].Muted);
    }

    /// <summary>The tempo raised while a 2-bar layer repeats, five times in quick presses of "."
    /// (the last four within the lookahead of the bar line, each replacing the one before on the
    /// same line): from that line the layer's notes fall at their share of the new bars, whole new
    /// bars apart (one just after the line, set already in the tempo asked before), in their sounds
    /// stretched into 137 BPM, and the engine starts each on its frame;
    /// the groove's bars too; a take recorded across the change keeps each sound's feel, in its
    /// file too.</summary>
    [Fact]
    public void ATempoChangedMidLayer_KeepsItsRepeatsWholeNewBarsApart_InSoundsOfTheNewTempo()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 2, takes: folder.Path);
        long start = stage.Arm();
        var old = stage.Grid;
        long up = 700;
        stage.At(start + old.BeatFrames, KeyCode.LeftArrow);
        stage.At(start + old.BarFrames + up, KeyCode.UpArrow);
        stage.At(start + 2 * old.BarFrames + old.BarFrames / 2, KeyCode.R);
        long takeStart = stage.Now;
        long line = start + 3 * old.BarFrames;
        foreach (long before in (long[])[20_000, 8000, 6400, 4800, 3200])
            stage.At(line - before, KeyCode.Period);
        Assert.Equal(line, stage.Beat.Clock.Next!.Value.Origin);
        stage.At(line + 4 * Feel.SixteenthOf(137) * 16 + 4000, KeyCode.R);

        var fresh = stage.Beat.Clock.At(line);
        Assert.Equal(new Feel(137), fresh.Feel);
        Assert.Equal(16 * Feel.SixteenthOf(137), fresh.BarFrames);
        const string stretched = "@132-0s~137-0s";
        var expected = new List<(string, long)>();
        for (int bar = 0; bar < 4; bar++)
            expected.Add(bar % 2 == 0 ? ("sounds/song0_U.wav" + stretched, line + bar * fresh.BarFrames + (long)Math.Round((double)up / old.BarFrames * fresh.BarFrames))
                : ("sounds/song0_L.wav" + stretched, line + bar * fresh.BarFrames + fresh.BeatFrames));
        var after = stage.Heard(1).Where(r => r.At >= line && r.At < line + 4 * fresh.BarFrames).ToList();
        Assert.Equal(expected, after.Select(r => (r.Clip, r.At)));
        Assert.All(after, r => Assert.Equal(r.At, stage.Audio.StartOf(r.Voice)));
        Assert.All(stage.Heard(1).Where(r => r.At < line), r => Assert.DoesNotContain("@", r.Clip));
        var bars = stage.Audio.Bars.Where(b => b.Start >= line && !stage.Audio.Stopped.Contains(b.Voice)).ToList();
        Assert.Equal(Enumerable.Range(0, bars.Count).Select(i => line + i * fresh.BarFrames), bars.Select(b => b.Start));
        Assert.All(bars, b => Assert.EndsWith(stretched, b.Clip));

        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        Assert.Contains(take.Presses, p => p.Layer == 1 && p.Clip == "sounds/song0_L.wav" && p.At < line - takeStart);
        Assert.Contains(take.Presses, p => p.Layer == 1 && p.Clip == "sounds/song0_L.wav" + stretched);
        var back = LastSave(stage, folder, take);
        Assert.NotNull(back);
        Assert.Equal(take.Presses.Select(p => p.Clip), back.Presses.Select(p => p.Clip));
    }

    /// <summary>Stopping the groove stops the layers; started again, they come back on its first
    /// bar line, from their first bar.</summary>
    [Fact]
    public void TheGrooveStopped_StopsTheLayers_StartedAgain_BringsThemBackOnItsFirstBar()
    {
        using var stage = Open(bars: 2);
        long start = stage.Arm();
        var grid = stage.Grid;
        stage.At(start + 3000, KeyCode.LeftArrow);
        long offset = stage.Audio.Phrases.Last().Start - start;
        stage.At(start + 3 * grid.BarFrames);
        stage.At(stage.Now, KeyCode.B);
        long stopped = stage.Now;
        stage.At(stopped + 4 * grid.BarFrames);
        Assert.DoesNotContain(stage.Heard(1), r => r.At >= stopped);
        stage.At(stage.Now, KeyCode.B);
        long again = stage.Beat.GrooveStart;
        stage.At(again + 5 * grid.BarFrames);
        var back = stage.Heard(1).Where(r => r.At >= stopped).Select(r => r.At).ToList();
        Assert.Equal([again + offset, again + offset + 2 * grid.BarFrames], back.Take(2));
    }

    /// <summary>Eight layers play at once; a ninth is refused with a line that says why.</summary>
    [Fact]
    public void EightLayers_AndANinthRefused()
    {
        using var stage = Open(bars: 1);
        for (int i = 0; i < Looper.MaxLayers; i++)
        {
            long start = stage.Arm();
            stage.At(start + 1000 + 600 * i, KeyCode.LeftArrow);
            stage.At(start + stage.Grid.BarFrames + 800);
        }
        stage.At(stage.Now, KeyCode.L);
        Assert.Equal(Looper.MaxLayers, stage.Looper.Layers.Count);
        Assert.NotEmpty(stage.Host.Trace.Of("loop.refused"));
        Assert.True(stage.Host.Object("LoopNotice").Active);
        stage.At(stage.Now + 2 * stage.Grid.BarFrames);
        for (int layer = 1; layer <= Looper.MaxLayers; layer++)
            Assert.Contains(stage.Heard(layer), r => r.At >= stage.Now - 2 * stage.Grid.BarFrames);
    }

    /// <summary>A take numbers its layers 1, 2, 3 in the order they began, whatever the stage
    /// counted before it (two layers made and cleared, so the stage's next are its 3rd and 4th):
    /// in the take, in its file, in its stems and on MIDI channels 2, 3 and 4.</summary>
    [Fact]
    public void ATakesLayers_AreNumberedFromOne_InTheOrderTheyBegan()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 1, takes: folder.Path);
        var grid = stage.Grid;
        void Layer(KeyCode key)
        {
            long start = stage.Arm();
            stage.At(start + grid.BeatFrames, key);
            stage.At(start + grid.BarFrames + 800);
        }
        Layer(KeyCode.LeftArrow);
        Layer(KeyCode.LeftArrow);
        stage.Looper.Clear();
        Layer(KeyCode.UpArrow);
        Layer(KeyCode.RightArrow);
        stage.At(stage.Now, KeyCode.R);
        stage.At(stage.Now + grid.BarFrames);
        Layer(KeyCode.DownArrow);
        stage.At(stage.Now + grid.BarFrames);
        stage.At(stage.Now, KeyCode.R);

        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        var actions = take.Presses.Where(p => p.Layer != null).GroupBy(p => p.Layer!.Value).OrderBy(g => g.Key)
            .Select(g => (g.Key, string.Join(",", g.Select(p => p.Action).Distinct()))).ToList();
        Assert.Equal([(1, "Up"), (2, "Right"), (3, "Down")], actions);
        var back = LastSave(stage, folder, take);
        Assert.Equal(take.Presses.Select(p => (p.At, p.Layer)), back!.Presses.Select(p => (p.At, p.Layer)));
        Assert.Equal(["presses", "groove", "layer-1", "layer-2", "layer-3"], TakeExport.Stems(take));
        var midi = TakeMidi.Build(take, _ => 132);
        var channels = Enumerable.Range(3, midi.Tracks - 3).Select(t => (
            ((NAudio.Midi.TextEvent)midi[t].First(e => e is NAudio.Midi.TextEvent)).Text,
            midi[t].OfType<NAudio.Midi.NoteOnEvent>().Select(n => n.Channel).Distinct().Single()));
        Assert.Equal([("Layer 1", 2), ("Layer 2", 3), ("Layer 3", 4)], channels);
    }

    /// <summary>A take holds the layer's repeats as they sounded: those set when it began, none
    /// while muted, and each marked with its layer in the file, which reads back.</summary>
    [Fact]
    public void ATake_HoldsTheLayersRepeats_AsTheySounded()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 1, takes: folder.Path);
        long start = stage.Arm();
        var grid = stage.Grid;
        stage.At(start + grid.BeatFrames, KeyCode.LeftArrow);
        stage.At(start + 2 * grid.BarFrames + grid.BeatFrames - 2000);
        stage.At(stage.Now, KeyCode.R);
        long takeStart = stage.Now;
        stage.At(takeStart + 2 * grid.BarFrames);
        stage.Looper.ToggleMute(0);
        long muted = stage.Now;
        stage.At(muted + 2 * grid.BarFrames);
        stage.At(stage.Now, KeyCode.R);
        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        var layered = take.Presses.Where(p => p.Layer == 1).ToList();
        var heard = stage.Heard(1).Where(r => r.At >= takeStart && r.At < muted).Select(r => r.At - takeStart).ToList();
        Assert.True(heard.Count >= 2);
        Assert.Equal(heard, layered.Select(p => p.At));
        Assert.All(layered, p => Assert.Null(p.Pose));

        // The file is made when the take begins and saved again as it ends: read its last save.
        var back = LastSave(stage, folder, take);
        Assert.NotNull(back);
        Assert.Equal(take.Presses.Select(p => (p.At, p.Layer)), back.Presses.Select(p => (p.At, p.Layer)));
    }

    /// <summary>A take that ends with loop layers keeps them, with the song and tempo they played
    /// in, in its file too; after the stage moved on (a CLEAR, another song, the tempo back to its
    /// own) the take's row's Loops brings them back: that song and tempo again, each layer's notes
    /// at their places in its bars, its volume and its mute, repeating from the next bar line on
    /// the tempo's grid. UNDO takes them off one by one, and then brings back what they cleared.</summary>
    [Fact]
    public void ATakesLoops_ComeBackOntoTheStage_InTheirSongAndTempo_FromItsRow()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 1, takes: folder.Path);
        var fast = new Feel(110);
        stage.Beat.ChooseFeel(fast);
        stage.At(stage.Now + 2 * stage.Grid.BarFrames);
        long first = stage.Arm();
        var grid = stage.Grid;
        Assert.Equal(110, grid.Feel?.Bpm ?? 0);
        stage.At(first + grid.BeatFrames, KeyCode.LeftArrow);
        stage.At(first + grid.BarFrames + 800);
        long second = stage.Arm();
        stage.At(second + 2 * grid.BeatFrames, KeyCode.UpArrow);
        stage.At(second + grid.BarFrames + grid.BeatFrames);
        stage.Looper.TurnVolume(0, -5);
        stage.Looper.ToggleMute(1);
        (int Bars, float Volume, bool Muted, string Notes) Of(Looper.Layer l) =>
            (l.Bars, l.Volume, l.Muted, string.Join(" ", l.Notes.Select(n => $"{n.Bar}:{n.Into:F4}:{n.Action}")));
        var made = stage.Looper.Layers.Select(Of).ToList();
        Assert.Equal([0.5f, 1f], made.Select(m => m.Volume));

        stage.At(stage.Now, KeyCode.R);
        stage.At(stage.Now + 2 * grid.BarFrames);
        stage.At(stage.Now, KeyCode.R);
        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        var back = LastSave(stage, folder, take)!;
        foreach (var loops in new[] { take.Loops!, back.Loops! })
        {
            Assert.Equal((0, (Feel?)fast), (loops.Song, loops.Feel));
            Assert.Equal(made, loops.Layers.Select(l => (l.Bars, l.Volume, l.Muted, string.Join(" ", l.Notes.Select(n => $"{n.Bar}:{n.Into:F4}:{n.Action}")))));
        }

        stage.Looper.Clear();
        stage.Beat.ChooseFeel(stage.Beat.Clock.At(stage.Now).Feel is { } now ? now with { Bpm = 92 } : new Feel(92));
        stage.Host.Get<Syt>("MenuSystem").b = 2;
        stage.At(stage.Now + 4 * grid.BarFrames);
        Assert.Equal(2, stage.Beat.Clock.At(stage.Now).Song);

        stage.Host.Click("PauseButton").Step(20);
        stage.Host.Click("PauseTakesButton").Step(2);
        var panel = stage.Host.Get<TakesPanel>("TakesWindow");
        Assert.True(stage.Host.StepUntil(() => panel.Idle), "the takes list was never read");
        stage.Host.Step(2);
        Assert.True(stage.Host.Object("TakeRow0Loops").ActiveInHierarchy);
        stage.Host.Click("TakeRow0Loops").Step();
        Assert.Equal(0, stage.Host.Get<Syt>("MenuSystem").CurrentSong);
        Assert.Equal(fast, stage.Beat.FeelOf(0));
        Assert.Equal(made, stage.Looper.Layers.Select(Of));
        int[] ids = [.. stage.Looper.Layers.Select(l => l.Id)];

        stage.At(stage.Now + 6 * grid.BarFrames);
        var played = stage.Beat.Clock.At(stage.Now);
        Assert.Equal((0, 110), (played.Song, played.Feel?.Bpm ?? 0));
        var repeats = stage.Heard(ids[0]).Select(r => r.At).ToList();
        Assert.True(repeats.Count >= 3, $"{repeats.Count} repeats of the layer brought back");
        Assert.All(repeats, at => Assert.Equal(played.BeatFrames, (at - played.Origin) % played.BarFrames));
        Assert.Empty(stage.Heard(ids[1]));

        stage.At(stage.Now + 800, KeyCode.Backspace);
        stage.At(stage.Now + 800, KeyCode.Backspace);
        Assert.Empty(stage.Looper.Layers);
        stage.At(stage.Now + 800, KeyCode.Backspace);
        Assert.Equal(made, stage.Looper.Layers.Select(Of));
    }

    /// <summary>The mouse wheel over a layer's chip turns the layer's volume, and nowhere else:
    /// five notches down, its next repeat sounds at half its level at the sink (the groove's
    /// bus silenced, so the sink holds the layer alone); the chip shows "50%" while the wheel
    /// turns and then a strip half as wide as its inside; and a take recorded after holds the
    /// layer's repeats at that volume, in the file too.</summary>
    [Fact]
    public void TheWheelOverAChip_TurnsItsLayersVolume_AtTheSink_OnTheChip_AndInATakeRecordedAfter()
    {
        using var folder = new TempFolder();
        using var stage = Open(bars: 1, takes: folder.Path);
        long start = stage.Arm();
        var grid = stage.Grid;
        stage.At(start + grid.BeatFrames, KeyCode.LeftArrow);
        stage.At(start + grid.BarFrames + grid.BarFrames / 2);
        var chip = stage.Host.Object("LoopChip0");
        var button = chip.GetComponent<Button>()!;
        var level = stage.Host.Object("LoopChip0Level");
        stage.Host.MouseAt(new System.Numerics.Vector2(640, 360)).Wheel(-3);
        stage.At(stage.Now + 800);
        Assert.Equal(1f, stage.Looper.Layers[0].Volume);
        Assert.False(level.ActiveInHierarchy);

        stage.Audio.SetBusGain(AudioBus.Groove, 0);
        stage.Audio.Listen();
        long listened = stage.Now;
        stage.At(listened + grid.BarFrames);
        stage.Host.MouseAt(chip.WorldRect(button.Size).Centre).Wheel(-5);
        stage.At(stage.Now + 800);
        long turned = stage.Now;
        Assert.Equal(0.5f, stage.Looper.Layers[0].Volume);
        Assert.Equal("50%", button.Label);
        Assert.True(level.ActiveInHierarchy);
        stage.At(turned + grid.BarFrames);

        // The same stretch of the repeat before the turn and after it, clear of the turn itself.
        var heard = stage.Heard(1).Select(r => r.At).Where(at => at > listened).ToList();
        Assert.True(heard.Count >= 2 && heard[0] + grid.BarFrames / 4 < turned && heard[1] > turned, "a repeat on each side of the turn");
        float Peak(long from) => stage.Audio.Heard.Skip((int)(from - listened)).Take((int)grid.BarFrames / 4).Max(Math.Abs);
        float before = Peak(heard[0]), after = Peak(heard[1]);
        Assert.True(before > 0.1f, $"the layer's repeat peaks at {before}");
        Assert.InRange(after / before, 0.48f, 0.52f);
        // The figure has gone; the strip stays, half as wide as the chip's inside.
        Assert.Equal("", button.Label);
        Assert.True(level.ActiveInHierarchy);
        Assert.Equal(0.5, level.GetComponent<Box>()!.Size.X / (button.Size.X - 8), 2);

        stage.At(stage.Now, KeyCode.R);
        stage.At(stage.Now + 2 * grid.BarFrames);
        stage.At(stage.Now, KeyCode.R);
        var take = stage.Host.Get<Recorder>("Recorder").LastTake!;
        var repeats = take.Presses.Where(p => p.Layer == 1).ToList();
        Assert.True(repeats.Count >= 2);
        Assert.All(repeats, p => Assert.Equal(0.5f, p.Volume));
        var back = LastSave(stage, folder, take);
        Assert.NotNull(back);
        Assert.All(back.Presses.Where(p => p.Layer == 1), p => Assert.Equal(0.5f, p.Volume));
    }

    /// <summary>A layer's chip says what the layer does: "armed" until its bar line (not the take
    /// button's REC), then, while it records, the bars left, this one counted, over a strip
    /// along its foot that grows in step with the groove to the layer's end.</summary>
    [Fact]
    public void TheChip_SaysArmed_ThenCountsTheBarsLeft_OverAStripThatFillsToTheLayersEnd()
    {
        using var stage = Open(bars: 2);
        var grid = stage.Grid;
        stage.At(grid.NextBarLine(stage.Now + Beat.Lead) + grid.BarFrames / 4, KeyCode.L);
        var layer = stage.Looper.Layers[^1];
        var chip = stage.Host.Get<Button>("LoopChip0");
        var strip = stage.Host.Object("LoopChip0Progress");
        Assert.Equal("armed", chip.Label);
        Assert.NotEqual(stage.Host.Get<Button>("RecordButton").Label, chip.Label);
        Assert.False(strip.ActiveInHierarchy);

        var widths = new List<float>();
        foreach (var (into, label) in new[] { (0.25, "2 bars left"), (0.75, "2 bars left"), (1.25, "last bar"), (1.95, "last bar") })
        {
            stage.At(layer.Start + (long)(into * grid.BarFrames));
            Assert.Equal(label, chip.Label);
            Assert.True(strip.ActiveInHierarchy);
            widths.Add(strip.GetComponent<Box>()!.Size.X);
        }
        // In step with the groove: a quarter of the way, a strip a quarter as long as at the end.
        Assert.Equal(0.25 / 1.95, widths[0] / widths[^1], 2);
        Assert.Equal(1.25 / 1.95, widths[2] / widths[^1], 2);
        Assert.True(widths[^1] > 0.85 * chip.Size.X, $"the strip reaches {widths[^1]} of {chip.Size.X}");
    }

    /// <summary>A layer whose bars end with no press caught is dropped, with a line that says so:
    /// no blank chip takes one of the eight places.</summary>
    [Fact]
    public void ALayerThatCaughtNoPresses_IsDropped_WithALine()
    {
        using var stage = Open(bars: 1);
        long start = stage.Arm();
        stage.At(start + stage.Grid.BarFrames + 800);
        Assert.Empty(stage.Looper.Layers);
        Assert.False(stage.Host.Object("LoopChip0").Active);
        Assert.True(stage.Host.Object("LoopNotice").Active);
        Assert.Contains("dropped", stage.Host.Get<Text>("LoopNotice").Value);
        Assert.Equal("empty", stage.Host.Trace.Of("loop.drop").Single()["why"]);
        Assert.Empty(stage.Host.Trace.Of("loop.play"));
    }

    public static TheoryData<string, KeyCode, int, double[], double, int?> Stops => new()
    {
        // name, the key that stops the groove (Escape: the pause menu), the layer's bars, its
        // presses and the stop, in bars after its first line (negative: before it), the bars kept
        { "the menu in the second of four bars: the first two kept", KeyCode.Escape, 4, [0.25, 1.5], 1.75, 2 },
        { "the groove stopped in the first of two bars: one kept", KeyCode.B, 2, [0.5], 0.75, 1 },
        { "the groove stopped in the last bar: the layer whole", KeyCode.B, 2, [0.5], 1.5, 2 },
        { "the menu while armed: dropped", KeyCode.Escape, 2, [], -0.5, null },
        { "the menu before any press: dropped", KeyCode.Escape, 4, [], 1.2, null },
    };

    /// <summary>The groove stopped (the BEAT key, or a menu that holds it) while a layer records:
    /// the layer keeps the presses it caught, ended at the bar it had reached, and repeats them at
    /// that length once the groove plays again; with nothing caught it is dropped. The trace says
    /// which, and so does a line on the stage once the menu has gone.</summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void TheGrooveStoppedWhileALayerRecords_KeepsWhatItCaught_AtWholeBars(string name, KeyCode stop, int bars, double[] presses, double stopAt, int? kept)
    {
        using var stage = Open(bars: bars);
        var grid = stage.Grid;
        stage.At(grid.NextBarLine(stage.Now + Beat.Lead) + grid.BarFrames / 4, KeyCode.L);
        var layer = stage.Looper.Layers[^1];
        var offsets = new List<long>();
        foreach (double press in presses)
        {
            stage.At(layer.Start + (long)(press * grid.BarFrames), KeyCode.LeftArrow);
            offsets.Add(stage.Audio.Phrases.Last().Start - layer.Start);
        }
        stage.At(layer.Start + (long)(stopAt * grid.BarFrames), stop);
        stage.At(stage.Now + 800);
        bool menu = stop == KeyCode.Escape;
        Assert.Equal(menu, stage.Host.Runtime.OpenModal() != null);
        Assert.True(stage.Host.Object("LoopNotice").Active != menu, $"{name}: the line shows under the menu, or not at all");
        stage.At(stage.Now + grid.BarFrames, stop);
        stage.At(stage.Now + 800);
        Assert.True(stage.Host.Object("LoopNotice").Active, $"{name}: no line on the stage");
        string line = stage.Host.Get<Text>("LoopNotice").Value;
        var ended = stage.Host.Trace.Of("loop.play").Concat(stage.Host.Trace.Of("loop.drop")).Single();
        Assert.Equal("stopped", ended["why"]);

        if (kept is not int keptBars)
        {
            Assert.Empty(stage.Looper.Layers);
            Assert.Equal("loop.drop", ended.Event);
            Assert.Contains("dropped", line);
            return;
        }
        Assert.Equal([layer], stage.Looper.Layers);
        Assert.Equal(keptBars, layer.Bars);
        Assert.Equal(keptBars, ended["bars"]);
        Assert.Contains("keeps", line);
        long again = stage.Beat.GrooveStart;
        long loop = keptBars * grid.BarFrames;
        stage.At(again + 2 * loop + 800);
        var expected = offsets.SelectMany(o => new[] { again + o, again + o + loop }).Order();
        Assert.Equal(expected, stage.Heard(layer.Id).Where(r => r.At >= again && r.At < again + 2 * loop).Select(r => r.At).Order());
    }

    /// <summary>CLEAR removes every layer; an UNDO right after brings them all back as they were
    /// (a muted one muted), from their first bar on the next bar line. Once a new layer is armed,
    /// UNDO removes that one and brings nothing back.</summary>
    [Fact]
    public void UndoRightAfterClear_BringsTheLayersBack_UntilANewLayerIsArmed()
    {
        using var stage = Open(bars: 1);
        var grid = stage.Grid;
        long[] offsets = [grid.BeatFrames, 2 * grid.BeatFrames + 900];
        foreach (long offset in offsets)
        {
            long start = stage.Arm();
            stage.At(start + offset, KeyCode.LeftArrow);
            stage.At(start + grid.BarFrames + 800);
        }
        stage.Looper.ToggleMute(1);
        long cleared = stage.Now;
        stage.Host.Click("LoopClearButton").Step();
        Assert.Empty(stage.Looper.Layers);
        Assert.True(stage.Host.Object("LoopUndoButton").Active);
        stage.At(cleared + 2 * grid.BarFrames);
        Assert.DoesNotContain(stage.Heard(1), r => r.At > cleared + AudioEngine.Lookahead);

        stage.At(stage.Now, KeyCode.Backspace);
        Assert.Equal(2, stage.Looper.Layers.Count);
        Assert.Equal([false, true], stage.Looper.Layers.Select(l => l.Muted));
        long line = stage.Beat.Clock.At(stage.Now).NextBarLine(stage.Now + Beat.Lead);
        stage.At(line + 2 * grid.BarFrames + 800);
        var back = stage.Heard(1).Where(r => r.At >= stage.Now - 3 * grid.BarFrames).Select(r => r.At).ToList();
        Assert.Equal([line + offsets[0], line + grid.BarFrames + offsets[0]], back.Where(at => at >= line - grid.BarFrames / 2));
        Assert.DoesNotContain(stage.Heard(2), r => r.At >= line);

        stage.Host.Click("LoopClearButton").Step();
        stage.Arm();
        stage.At(stage.Now, KeyCode.Backspace);
        stage.At(stage.Now + 800, KeyCode.Backspace);
        Assert.Empty(stage.Looper.Layers);
        Assert.False(stage.Host.Object("LoopUndoButton").Active);
    }

    /// <summary>While a layer is armed or records, and while a take records, the ad service holds
    /// its interstitials, through the service's own interface (this one is no local service); each
    /// lets go when it ends, a layer also when LOOP drops it.</summary>
    [Fact]
    public void ALayerArmedOrRecording_AndATake_HoldTheInterstitials_OfAnyAdService()
    {
        var ads = new RecordingAdService();
        using var stage = Open(bars: 1, ads: ads);
        Assert.Empty(ads.Holders);
        stage.At(stage.Now + 800, KeyCode.L);
        Assert.Equal(["Looper"], ads.Holders);
        long start = stage.Looper.Layers[^1].Start;
        stage.At(start + 1000, KeyCode.LeftArrow);
        Assert.Equal(["Looper"], ads.Holders);
        stage.At(start + stage.Grid.BarFrames + 800);
        Assert.Empty(ads.Holders);

        stage.At(stage.Now, KeyCode.R);
        Assert.Equal(["Recorder"], ads.Holders);
        stage.At(stage.Now + 800, KeyCode.R);
        Assert.Empty(ads.Holders);

        stage.At(stage.Now + 800, KeyCode.L);
        Assert.Equal(["Looper"], ads.Holders);
        stage.At(stage.Now + 800, KeyCode.L);
        Assert.Empty(ads.Holders);
    }
    /// <summary>A take played back with no layer of the player's on the stage: its loop layers show
    /// on the chips (each from its first sound to its last, with its actions' icons, a layer set
    /// below full volume with its level strip) and the dancer bobs to the take's own groove while
    /// its bars sound, though the player's groove is off; after the take, all is still again.</summary>
    [Fact]
    public void APlayback_ShowsItsLayersOnTheChips_AndTheStageMovesToItsGroove()
    {
        using var stage = Open(beat: false);
        long beat = 48_000 * 60 / 132, bar = 4 * beat;
        var take = new Take("layered", DateTimeOffset.UnixEpoch, 3 * bar,
        [
            new(0, "Beat", 0, "sounds/song0_B1.wav", 0.8f), new(bar, "Beat", 0, "sounds/song0_B1.wav", 0.8f),
            new(bar, "Left", 0, "sounds/song0_L.wav", 0.9f, Layer: 1), new(bar + beat, "Up", 0, "sounds/song0_U.wav", 0.9f, Layer: 4, Volume: 0.6f),
            new(2 * bar, "Left", 0, "sounds/song0_L.wav", 0.9f, Layer: 1),
        ]);
        var recorder = stage.Host.Get<Recorder>("Recorder");
        var dancer = stage.Host.Object("PlayerCharacter");
        var home = dancer.Position;
        recorder.Play(take);
        stage.At(stage.Now + 800);
        long start = recorder.PlaybackStart!.Value;
        bool Shown(string name) => stage.Host.Object(name).ActiveInHierarchy;

        stage.At(start + beat / 8);
        Assert.False(Shown("LoopChip0"), "a layer's chip before its first sound");
        float risen = dancer.Position.Y;
        Assert.True(risen < home.Y - 5, "the dancer did not rise on the take's first beat");
        stage.At(start + beat - 800);
        Assert.True(dancer.Position.Y > risen + 3, "the bob did not fall over the beat");
        stage.At(start + bar + beat + 800);
        Assert.Equal((true, true, false, true, false), (Shown("LoopChip0"), Shown("LoopChip0IconLeft"), Shown("LoopChip0IconUp"), Shown("LoopChip1"), Shown("LoopChip0Level")));
        Assert.Equal((true, true), (Shown("LoopChip1IconUp"), Shown("LoopChip1Level")));
        // Past the groove's last bar the dancer stands at home; past the layers' last sounds their chips go.
        stage.At(start + 2 * bar + bar / 2);
        Assert.Equal(home, dancer.Position);
        stage.At(start + 3 * bar + 1600);
        Assert.False(recorder.PlayingBack);
        Assert.False(Shown("LoopChip0") || Shown("LoopChip1"), "a chip of the take after it ended");
    }
}
