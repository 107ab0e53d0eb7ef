using Arrowtone.Navigation;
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

    private static Stage Open(int bars = 2, Snap snap = Snap.Off, bool beat = true, string? takes = null)
    {
        var settings = new PreferenceStore();
        BeatSettings.SetBeatOn(settings, beat);
        BeatSettings.SetSnap(settings, snap);
        LoopSettings.SetBars(settings, bars);
        var audio = new NotedAudio();
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), seed: 1, audio: audio,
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
        Assert.NotNull(back);
        Assert.Equal(take.Presses.Select(p => (p.At, p.Layer)), back.Presses.Select(p => (p.At, p.Layer)));
    }
}
