using Arrowtone.Menus;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Rhythm;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Rhythm;

/// <summary>The game's own <see cref="AudioEngine"/> on a clock the test moves, with what the
/// game asked of it noted: every voice's start frame is the engine's own, as the device reports it.</summary>
public sealed class NotedAudio : IAudioOut
{
    private readonly AudioEngine _engine = new(ContentLibrary.DefaultRoot);
    private readonly List<(string Clip, int Voice)> _asked = [];
    private List<float>? _heard;

    /// <summary>The mix as the sound card would have it (the left channel), from <see cref="Listen"/> on.</summary>
    public IReadOnlyList<float> Heard => _heard ?? [];

    /// <summary>From now on the mix is rendered as a device renders it, and kept in <see cref="Heard"/>.</summary>
    public void Listen()
    {
        Take();
        // The device's first buffer places what waits by when it was asked; nothing waits now.
        _engine.Render([]);
        _heard = [];
    }

    /// <summary>Every voice asked for: its clip, the frame the engine started it at, and its handle.</summary>
    public IEnumerable<(string Clip, long Start, int Voice)> Started =>
        _asked.Select(a => (a.Clip, _engine.StartOf(a.Voice) ?? -1, a.Voice));

    public List<int> Stopped { get; } = [];

    public long? Clock => _engine.Clock;

    /// <summary>How far past the clock a sound asked for now can still start exactly: a sound
    /// card renders a buffer or two ahead of its clock.</summary>
    public long Ahead { get; set; }

    /// <summary>What the device says it holds after a render.</summary>
    public long OutputLatency { get; set; }

    public long? Reach => _engine.Clock + Ahead;

    /// <summary>Hands what the game asked for to the engine, the clock staying where it is.</summary>
    public void Take() => _engine.Advance(0);

    /// <summary>Renders the mix up to <paramref name="frame"/>, as the sound card would ask for it.</summary>
    public void RunTo(long frame)
    {
        if (frame <= _engine.Clock)
            return;
        if (_heard == null)
        {
            _engine.Advance(frame - _engine.Clock);
            return;
        }
        var buffer = new float[2 * (frame - _engine.Clock)];
        _engine.Render(buffer);
        for (int i = 0; i < buffer.Length; i += 2)
            _heard.Add(buffer[i]);
    }

    public int Play(SoundClip clip, float volume) => Noted(clip, _engine.Play(clip, volume));

    public int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue) =>
        Noted(clip, _engine.PlayAt(clip, volume, frame, from, until));

    public int PlayAt(SoundClip clip, float volume, long frame, long from, long until, int bus) =>
        Noted(clip, _engine.PlayAt(clip, volume, frame, from, until, bus));

    public void SetBusGain(int bus, float gain) => _engine.SetBusGain(bus, gain);

    public long? StartOf(int voice) => _engine.StartOf(voice);

    public void Stop(int voice)
    {
        Stopped.Add(voice);
        _engine.Stop(voice);
    }

    private int Noted(SoundClip clip, int voice)
    {
        _asked.Add((clip.Path, voice));
        return voice;
    }

    public IEnumerable<(string Clip, long Start, int Voice)> Bars => Started.Where(s => s.Clip.Contains("_B"));
    public IEnumerable<(string Clip, long Start, int Voice)> Phrases => Started.Where(s => !s.Clip.Contains("_B") && !s.Clip.Contains("click"));
    /// <summary>A loop layer's count-in clicks.</summary>
    public IEnumerable<(string Clip, long Start, int Voice)> Clicks => Started.Where(s => s.Clip.Contains("click"));
}

public class BeatTests
{
    /// <summary>The stage, with the beat's settings as given and the audio clock in the test's
    /// hands. The snap waits for its line unless <paramref name="capture"/> (the player's default).</summary>
    private static (HeadlessHost Host, NotedAudio Audio, Beat Beat) Stage(bool beat, Snap snap = Snap.Off, string? takes = null, int? capture = null)
    {
        var settings = new PreferenceStore();
        BeatSettings.SetBeatOn(settings, beat);
        BeatSettings.SetSnap(settings, snap);
        settings.SetInt("SnapMode", (int)(capture == null ? SnapMode.Wait : SnapMode.Capture));
        settings.SetInt("SnapStrength", capture ?? 100);
        var audio = new NotedAudio();
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), seed: 1, audio: audio,
            settings: settings, takesFolder: takes);
        host.Step();
        return (host, audio, host.Get<Beat>("Beat"));
    }

    /// <summary>Moves the audio clock to <paramref name="frame"/> and runs a frame there.</summary>
    private static void At(HeadlessHost host, NotedAudio audio, long frame, params KeyCode[] keys)
    {
        audio.RunTo(frame);
        host.Keys(keys).Step();
        audio.Take();
    }

    /// <summary>Runs frames, the audio clock moving 800 frames (a 60th of a second) each, up to
    /// <paramref name="frame"/>.</summary>
    private static void RunTo(HeadlessHost host, NotedAudio audio, long frame)
    {
        for (long f = audio.Clock!.Value + 800; f < frame; f += 800)
            At(host, audio, f);
    }

    private static Tempo TempoOf(HeadlessHost host, int song) => host.Get<Tempo>($"Song{song}");

    /// <summary>The kid moves with the groove: on each beat he bobs up (the bar's first beat
    /// higher) and settles over the beat in the pulse's steps, and the pool of light on the
    /// floor brightens and fades with him; with the groove off he stands at his place and the
    /// floor is dark; a press's pose still plays on top.</summary>
    [Fact]
    public void TheKid_BobsOnEachBeat_WhileTheGroovePlays()
    {
        var (host, audio, beat) = Stage(beat: true);
        using var _ = host;
        var kid = host.Object("PlayerCharacter");
        var glow = host.Object("FloorGlow");
        float home = TestContent.Library.BuildScene(TestContent.StageScene).Objects().First(o => o.Name == "PlayerCharacter").Position.Y;
        var grid = beat.Clock.At(audio.Clock!.Value);
        long bar = grid.NextBarLine(audio.Clock!.Value + 1) + grid.BarFrames;
        RunTo(host, audio, bar);
        At(host, audio, bar + 10);
        float first = home - kid.Position.Y;
        float bright = glow.Alpha;
        At(host, audio, bar + grid.BeatFrames + 10);
        float second = home - kid.Position.Y;
        At(host, audio, bar + grid.BeatFrames + grid.BeatFrames * 9 / 10);
        float late = home - kid.Position.Y;
        Assert.True(first > second && second > late && late >= 0, $"bob {first}, {second}, then {late} late in the beat");
        Assert.True(glow.Active && bright > glow.Alpha, $"the floor's light {bright}, then {glow.Alpha} late in the beat");

        At(host, audio, bar + 2 * grid.BeatFrames + 10, KeyCode.LeftArrow);
        Assert.Equal("PoseLeft", host.Trace.Of("trigger").Last()["name"]);

        At(host, audio, bar + 3 * grid.BeatFrames, KeyCode.B);
        At(host, audio, bar + 3 * grid.BeatFrames + 800);
        Assert.False(beat.Running, "the groove still runs");
        Assert.Equal(home, kid.Position.Y);
        Assert.False(glow.Active, "the floor still lit with the groove off");
    }

    [Fact]
    public void EverySong_HasATempoAMetreAndAGrooveOfWholeBars()
    {
        using var host = TestContent.Stage();
        var catalogue = host.Get<Arrowtone.Rhythm.SongCatalogue>("SongCatalogue");
        Assert.True(catalogue.Count >= 4);
        for (int song = 0; song < catalogue.Count; song++)
        {
            var tempo = catalogue.TempoOf(song)!;
            Assert.InRange(tempo.Bpm, 60, 200);
            Assert.InRange(tempo.BeatsPerBar, 2, 7);
            Assert.InRange(tempo.Bars!.Count, 1, 2);
            var grid = tempo.Grid(0, song);
            // A beat is the tempo's: the groove's bars keep to the Bpm the song states.
            Assert.InRange(grid.BeatFrames, Mixer.SampleRate * 60 / tempo.Bpm - 4, Mixer.SampleRate * 60 / tempo.Bpm + 4);
            foreach (var bar in tempo.Bars!)
            {
                var clip = PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, bar!.Path));
                // A bar's clip holds its bar and the ring of its last hits, which the next bar overlaps.
                Assert.InRange(clip.Frames, grid.BarFrames, grid.BarFrames + Mixer.SampleRate);
            }
        }
    }

    [Fact]
    public void TheBeat_IsOffAtTheFirstStart_AndBTogglesIt_AsAKeptSetting()
    {
        var (host, audio, beat) = Stage(beat: false);
        using var _ = host;
        At(host, audio, 48_000);
        Assert.False(beat.Running);
        Assert.Empty(audio.Bars);

        At(host, audio, 60_000, KeyCode.B);
        RunTo(host, audio, 200_000);
        Assert.True(beat.Running);
        Assert.True(BeatSettings.BeatOn(host.Runtime.Settings));
        Assert.NotEmpty(audio.Bars);

        At(host, audio, 210_000, KeyCode.B);
        Assert.False(beat.Running);
        Assert.False(BeatSettings.BeatOn(host.Runtime.Settings));
        // Every bar set or sounding is stopped: the one playing fades, the one to come never sounds.
        Assert.Equal(audio.Bars.Select(b => b.Voice), audio.Stopped.Intersect(audio.Bars.Select(b => b.Voice)));
        int set = audio.Bars.Count();
        RunTo(host, audio, 400_000);
        Assert.Equal(set, audio.Bars.Count());
    }

    /// <summary>A minute of the beat: bar k starts at exactly the first bar plus k bars of whole
    /// frames, the grooves' bars in turn, with the clock moved by uneven steps as a sound card's is.</summary>
    [Fact]
    public void GrooveBars_StartOnTheBarLines_AWholeNumberOfFramesApart_ForAMinute()
    {
        var (host, audio, beat) = Stage(beat: true);
        using var _ = host;
        var random = new Random(5);
        for (long frame = 0; frame < 60 * Mixer.SampleRate; frame += random.Next(256, 1200))
            At(host, audio, frame);

        var bars = audio.Bars.ToList();
        var grid = beat.Clock.Current;
        var tempo = TempoOf(host, 0);
        Assert.Equal(BeatGrid.SixteenthOf(tempo.Bpm) * 16, grid.BarFrames);
        // A minute's bars, and any set a moment ahead of its line.
        Assert.Equal((audio.Clock!.Value + Beat.Lookahead - grid.Origin) / grid.BarFrames + 1, bars.Count);
        for (int k = 0; k < bars.Count; k++)
        {
            Assert.Equal(bars[0].Start + k * grid.BarFrames, bars[k].Start);
            Assert.Equal(tempo.Bars![k % tempo.Bars.Count]!.Path, bars[k].Clip);
        }
        Assert.Equal(grid.Origin, bars[0].Start);
    }

    /// <summary>Where a press's sound starts, against the mixer's clock: offsets from a beat line
    /// of song 0's grid (the bar's second beat), and the frame the sound starts at from the same
    /// line; null: at once, where the press came.</summary>
    public static TheoryData<string, Snap, long, long?> SnapCases => new()
    {
        { "early, to the beat", Snap.Beat, -3000, 0 },
        { "on the line", Snap.Beat, 0, null },
        { "within the grace", Snap.Beat, 1000, null },
        { "at the grace's end", Snap.Beat, BeatClock.Grace, null },
        { "just past the grace: the next beat", Snap.Beat, BeatClock.Grace + 1, 4 * 5455 },
        { "to the eighth", Snap.Eighth, 4000, 2 * 5455 },
        { "to the sixteenth", Snap.Sixteenth, 3000, 5455 },
        { "sixteenth, just before its line", Snap.Sixteenth, 5455 - 1, 5455 },
        { "snap off", Snap.Off, 3000, null },
        { "across a bar: the last beat's end goes to the next bar's first", Snap.Beat, 3 * 4 * 5455 - 500, 3 * 4 * 5455 },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void APress_StartsOnTheNextLine_OrAtOnceWithinTheGrace(string name, Snap snap, long offset, long? expected)
    {
        var (host, audio, beat) = Stage(beat: true, snap);
        using var _ = host;
        At(host, audio, 2000);
        var grid = beat.Clock.Current;
        Assert.Equal(5455, grid.Sixteenth);
        long line = grid.Origin + 2 * grid.BarFrames + grid.BeatFrames;
        for (long f = 4000; f < line - 5000; f += 800)
            At(host, audio, f);

        At(host, audio, line + offset, KeyCode.LeftArrow);

        var press = Assert.Single(audio.Phrases);
        Assert.True(press.Start == (expected is long e ? line + e : line + offset),
            $"{name}: started {press.Start - line} frames from the line, expected {(expected ?? offset)}");
        // The pose strikes with the press, whenever the sound starts.
        Assert.Contains(host.Trace.Events, e => e.Event == "trigger" && (string?)e["name"] == "PoseLeft");
    }

    public static TheoryData<string, Snap, int, long, long> CaptureCases => new()
    {
        // name, snap, strength, the sound's start from a beat line, where it is kept from that line
        { "40 ms late: back on the beat", Snap.Beat, 100, 1920, 0 },
        { "60 ms early: forward onto the beat", Snap.Beat, 100, -2880, 0 },
        { "just short of half a beat late: back", Snap.Beat, 100, 2 * 5455 - 1, 0 },
        { "half a beat late: the earlier line", Snap.Beat, 100, 2 * 5455, 0 },
        { "past half a beat: the next beat", Snap.Beat, 100, 2 * 5455 + 1, 4 * 5455 },
        { "to the sixteenth: its nearest", Snap.Sixteenth, 100, 5455 + 2000, 5455 },
        { "half the way", Snap.Beat, 50, 1920, 960 },
        { "a quarter of the way", Snap.Eighth, 25, -2000, -1500 },
        { "snap off: as played", Snap.Off, 100, 1920, 1920 },
    };

    /// <summary>With the snap capturing (the default), a press sounds at once, as played, and a
    /// take keeps it on the nearest line of the snap's grid, or part of the way by the strength.</summary>
    [Theory]
    [MemberData(nameof(CaptureCases))]
    public void ACapturedPress_SoundsAtOnce_AndTheTakeKeepsItOnTheNearestLine(string name, Snap snap, int strength, long offset, long kept)
    {
        var (host, audio, beat) = Stage(beat: true, snap, capture: strength);
        using var _ = host;
        At(host, audio, 2000);
        var grid = beat.Clock.Current;
        long line = grid.Origin + 2 * grid.BarFrames + grid.BeatFrames;
        long frame = 4000;
        for (; frame < line - 20_000; frame += 800)
            At(host, audio, frame);
        At(host, audio, frame, KeyCode.R);
        for (frame += 800; frame < line + offset; frame += 800)
            At(host, audio, frame);

        At(host, audio, line + offset, KeyCode.LeftArrow);
        // A press on a bar line, kept there whatever the snap: where the take holds that line.
        long bar = line + 2 * grid.BarFrames - grid.BeatFrames;
        for (frame = line + offset + 800; frame < bar; frame += 800)
            At(host, audio, frame);
        At(host, audio, bar, KeyCode.UpArrow);
        At(host, audio, bar + 800, KeyCode.R);

        var press = audio.Phrases.First();
        Assert.True(press.Start == line + offset, $"{name}: the sound started {press.Start - line} frames from the line, not at once ({offset})");
        var take = host.Get<Recorder>("Recorder").LastTake!;
        long onBar = Assert.Single(take.Presses, p => p.Action == "Up").At;
        long left = Assert.Single(take.Presses, p => p.Action == "Left").At - (onBar - (bar - line));
        Assert.True(left == kept, $"{name}: kept {left} frames from the line, expected {kept}");
    }

    /// <summary>The metronome, turned on with K: a click on every beat line, the bar's first
    /// accented, across a song change (the new tempo's beats from its first bar line); none is
    /// kept in a take; K again stops the clicks set ahead.</summary>
    [Fact]
    public void TheMetronome_ClicksEveryBeat_InTheTempoPlaying_AndIsInNoTake()
    {
        using var folder = new TempFolder();
        var (host, audio, beat) = Stage(beat: false, takes: folder.Path);
        using var _ = host;
        At(host, audio, 1000, KeyCode.K, KeyCode.R);
        var old = beat.Clock.Current;
        RunTo(host, audio, old.Origin + old.BarFrames);
        host.Click("SongsButton").Step();
        // Chosen a tenth of a second before a bar line: the old tempo's clicks set beyond it give way.
        long line = old.Origin + 3 * old.BarFrames;
        RunTo(host, audio, line - 4800);
        host.Click("Song2").Step();
        var fresh = beat.Clock.Next!.Value;
        Assert.Equal(line, fresh.Origin);
        RunTo(host, audio, line + 2 * fresh.BarFrames);
        At(host, audio, audio.Clock!.Value + 800, KeyCode.R);
        At(host, audio, audio.Clock!.Value + 800, KeyCode.K);
        long off = audio.Clock!.Value;
        RunTo(host, audio, off + fresh.BarFrames);

        var heard = audio.Clicks.Where(c => !audio.Stopped.Contains(c.Voice)).ToList();
        var first = heard[0].Start;
        var expected = new List<long>();
        for (long at = first; at < line; at += old.BeatFrames)
            expected.Add(at);
        for (long at = line; at < off + Beat.Lookahead; at += fresh.BeatFrames)
            expected.Add(at);
        Assert.Equal(expected.Where(at => at < off), heard.Select(c => c.Start).Where(at => at < off));
        Assert.DoesNotContain(heard, c => c.Start > off + Beat.Lookahead);
        Assert.All(heard, c => Assert.Equal((c.Start < line ? old : fresh).BeatAt(c.Start).Beat == 0, c.Clip.Contains("accent")));
        Assert.DoesNotContain(host.Get<Recorder>("Recorder").LastTake!.Presses, p => p.Clip.Contains("click"));
        Assert.False(BeatSettings.Metronome(host.Runtime.Settings));
    }

    /// <summary>With the settings' metronome "on, in takes", a take keeps its clicks on the beat
    /// lines, at their volume; the settings' button goes off, on, on in takes, off.</summary>
    [Fact]
    public void TheMetronomeInTakes_IsKeptOnTheBeats()
    {
        using var folder = new TempFolder();
        var (host, audio, beat) = Stage(beat: false, takes: folder.Path);
        using var _ = host;
        var panel = host.Object("SettingsWindow").GetComponent<SettingsPanel>()!;
        var labels = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            panel.NextMetronome();
            labels.Add(SettingsPanel.MetronomeLabel(BeatSettings.Metronome(host.Runtime.Settings), BeatSettings.MetronomeInTakes(host.Runtime.Settings)));
        }
        Assert.Equal(["Metronome: on (K)", "Metronome: on, in takes", "Metronome: off (K)"], labels);
        panel.NextMetronome();
        panel.NextMetronome();
        At(host, audio, 1000, KeyCode.R);
        RunTo(host, audio, 3 * Mixer.SampleRate);
        At(host, audio, audio.Clock!.Value + 800, KeyCode.R);

        var take = host.Get<Recorder>("Recorder").LastTake!;
        var ticks = take.Presses.Where(p => p.Action == Actions.Metronome).ToList();
        Assert.True(ticks.Count >= 5, $"{ticks.Count} clicks kept");
        var grid = beat.Clock.Current;
        Assert.All(ticks.Zip(ticks.Skip(1)), t => Assert.Equal(grid.BeatFrames, t.Second.At - t.First.At));
        Assert.All(ticks, t => Assert.Equal(beat.ClickVolume, t.Gain));
    }

    /// <summary>The wheel over TICK turns the metronome's own volume in tenths, from its next
    /// click on, and the button shows it for a moment; the wheel elsewhere leaves it.</summary>
    [Fact]
    public void TheWheelOverTick_TurnsTheMetronomesVolume()
    {
        var (host, audio, beat) = Stage(beat: false);
        using var _ = host;
        var volumes = new List<(long At, float Volume)>();
        host.Runtime.Transport.Scheduled += (request, _) =>
        {
            if (request.Source.Action == Actions.Metronome)
                volumes.Add((request.At!.Value, request.Volume));
        };
        At(host, audio, 1000, KeyCode.K);
        RunTo(host, audio, 2 * Mixer.SampleRate);
        var tick = host.Object("MetronomeButton");
        var button = tick.GetComponent<Platform.UI.Button>()!;
        host.MouseAt(new System.Numerics.Vector2(640, 360)).Wheel(-3);
        At(host, audio, audio.Clock!.Value + 800);
        Assert.Equal(100, BeatSettings.MetronomeVolume(host.Runtime.Settings));
        host.MouseAt(tick.WorldRect(button.Size).Centre).Wheel(-4);
        At(host, audio, audio.Clock!.Value + 800);
        long turned = audio.Clock!.Value;
        Assert.Equal("60%", button.Label);
        RunTo(host, audio, turned + 2 * Mixer.SampleRate);

        Assert.Equal(60, BeatSettings.MetronomeVolume(host.Runtime.Settings));
        Assert.Equal("TICK", button.Label);
        var full = volumes.Where(v => v.At < turned).Select(v => v.Volume).Distinct().ToList();
        var after = volumes.Where(v => v.At > turned + Beat.Lookahead).Select(v => v.Volume).Distinct().ToList();
        Assert.Equal([beat.ClickVolume], full);
        Assert.Equal([beat.ClickVolume * 0.6f], after);
    }

    /// <summary>A line the sound card has already taken into its buffers cannot be met: a press
    /// that close before it plays at once rather than start late, off the line. One just past
    /// the card's reach snaps as any other.</summary>
    [Theory]
    [InlineData(720, 700, false)]
    [InlineData(720, 721, true)]
    public void ALineInsideTheSoundCardsReach_PlaysAtOnce_NotLate(long ahead, long toLine, bool onTheLine)
    {
        var (host, audio, beat) = Stage(beat: true, Snap.Sixteenth);
        using var _ = host;
        audio.Ahead = ahead;
        At(host, audio, 2000);
        var grid = beat.Clock.Current;
        long line = grid.Origin + 2 * grid.BarFrames + grid.BeatFrames;
        for (long f = 4000; f < line - 5000; f += 800)
            At(host, audio, f);

        At(host, audio, line - toLine, KeyCode.LeftArrow);

        var press = Assert.Single(audio.Phrases);
        Assert.Equal(onTheLine ? line : line - toLine, press.Start);
    }

    [Fact]
    public void WithTheBeatStopped_APressPlaysAtOnce_WhateverTheSnap()
    {
        var (host, audio, _) = Stage(beat: false, Snap.Sixteenth);
        using var __ = host;
        At(host, audio, 30_001, KeyCode.LeftArrow);
        Assert.Equal(30_001, Assert.Single(audio.Phrases).Start);
    }

    /// <summary>A song chosen while the beat plays: the old grid runs to its next bar line, where
    /// the new song's groove starts from its first bar in the new tempo; a press before that line
    /// snaps on the old grid, one after it on the new.</summary>
    [Fact]
    public void ASongChange_TakesOverOnTheNextBarLine_InTheNewTempo()
    {
        var (host, audio, beat) = Stage(beat: true, Snap.Beat);
        using var _ = host;
        At(host, audio, 1000);
        var old = beat.Clock.Current;
        RunTo(host, audio, old.Origin + old.BarFrames);
        host.Click("SongsButton").Step();
        // Chosen just after a bar line: the new song takes over on the one after.
        RunTo(host, audio, old.Origin + 2 * old.BarFrames);
        host.Click("Song2").Step();
        long switchLine = old.Origin + 3 * old.BarFrames;
        Assert.Equal(switchLine, beat.Clock.Next!.Value.Origin);

        // A press in the old tempo's last beat snaps to the line where the new one begins.
        long lastBeat = switchLine - old.BeatFrames + 2000;
        RunTo(host, audio, lastBeat);
        At(host, audio, lastBeat, KeyCode.LeftArrow);
        Assert.Equal(switchLine, audio.Phrases.Last().Start);
        Assert.Equal("sounds/song2_L.wav", audio.Phrases.Last().Clip);

        // After it, the new grid: song 2's beat, from the line.
        var fresh = TempoOf(host, 2).Grid(switchLine, 2);
        long pressAfter = switchLine + fresh.BeatFrames + 3000;
        RunTo(host, audio, pressAfter);
        At(host, audio, pressAfter, KeyCode.LeftArrow);
        Assert.Equal(switchLine + 2 * fresh.BeatFrames, audio.Phrases.Last().Start);

        RunTo(host, audio, switchLine + 3 * fresh.BarFrames);
        var bars = audio.Bars.Where(b => b.Start >= switchLine && !audio.Stopped.Contains(b.Voice)).ToList();
        Assert.Equal(TempoOf(host, 2).Bars![0]!.Path, bars[0].Clip);
        Assert.Equal([switchLine, switchLine + fresh.BarFrames, switchLine + 2 * fresh.BarFrames], bars.Take(3).Select(b => b.Start));
        // No bar of the old groove sounds past the line.
        Assert.DoesNotContain(audio.Bars, b => b.Start >= switchLine && b.Clip.Contains("song0_") && !audio.Stopped.Contains(b.Voice));
    }

    /// <summary>A take started while the beat plays holds the bar it began in (from where it was),
    /// the bars after, the snapped presses at their lines, and stops the last bar where the beat
    /// was stopped; its export and playback then sound as it was played.</summary>
    [Fact]
    public void ATake_HoldsTheBeatsBarsAndTheSnappedTimes()
    {
        using var folder = new TempFolder();
        var (host, audio, beat) = Stage(beat: true, Snap.Beat, folder.Path);
        using var _ = host;
        At(host, audio, 1000);
        var grid = beat.Clock.Current;
        long frame = 1000;
        long takeStart = grid.Origin + grid.BarFrames / 2;
        for (; frame < takeStart; frame += 800)
            At(host, audio, frame);
        At(host, audio, takeStart, KeyCode.R);
        long press = grid.Origin + grid.BarFrames + grid.BeatFrames + 4000;
        for (frame = takeStart + 800; frame < press; frame += 800)
            At(host, audio, frame);
        At(host, audio, press, KeyCode.UpArrow);
        long stop = grid.Origin + 2 * grid.BarFrames + 10_000;
        for (frame = press + 800; frame < stop; frame += 800)
            At(host, audio, frame);
        At(host, audio, stop, KeyCode.B);
        At(host, audio, stop + 800, KeyCode.R);

        var take = host.Get<Recorder>("Recorder").LastTake!;
        var bars = take.Presses.Where(p => p.Action == Actions.Beat).ToList();
        Assert.Equal([(0L, grid.BarFrames / 2), (grid.BarFrames - grid.BarFrames / 2, 0L), (2 * grid.BarFrames - grid.BarFrames / 2, 0L)],
            bars.Select(b => (b.At, b.From)));
        Assert.Equal(stop - takeStart, bars[^1].Until);
        var up = Assert.Single(take.Presses, p => p.Action == "Up");
        Assert.Equal(grid.Origin + grid.BarFrames + 2 * grid.BeatFrames - takeStart, up.At);

        host.Dispose();
        var saved = TakeFile.Read(Assert.Single(Directory.GetFiles(folder.Path, "take-*.json")));
        Assert.Equal(take.Presses, saved.Presses);
    }

    /// <summary>A take that holds its own beat, played back while the groove runs: the live
    /// groove stops for it and no press snaps, then it starts again on a bar line after.</summary>
    [Fact]
    public void PlayingBackATakeWithItsBeat_HoldsTheLiveGroove_UntilItEnds()
    {
        var (host, audio, beat) = Stage(beat: true, Snap.Beat);
        using var _ = host;
        RunTo(host, audio, 50_000);
        var take = new Take("t", DateTimeOffset.UnixEpoch, 90_000,
            [new(0, Actions.Beat, 0, "sounds/song0_B1.wav", 0.8f), new(30_000, "Left", 0, "sounds/song0_L.wav", 0.8f)]);

        var live = audio.Bars.Where(b => b.Start < 50_000).ToList();
        host.Get<Recorder>("Recorder").Play(take);
        Assert.True(beat.Held);
        Assert.All(live, b => Assert.Contains(b.Voice, audio.Stopped));
        At(host, audio, 60_001, KeyCode.UpArrow);
        Assert.Equal(60_001, audio.Phrases.Last().Start);

        RunTo(host, audio, 400_000);
        Assert.False(beat.Held);
        var after = audio.Bars.Where(b => b.Clip == "sounds/song0_B1.wav" && b.Start > 150_000).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, b => Assert.Equal(0, (b.Start - beat.Clock.Current.Origin) % beat.Clock.Current.BarFrames));
    }

    /// <summary>The pause menu holds the groove: its bars stop while it shows, and the groove
    /// starts again on a bar line once it closes.</summary>
    [Fact]
    public void ThePauseMenu_HoldsTheGroove_UntilItCloses()
    {
        var (host, audio, beat) = Stage(beat: true);
        using var _ = host;
        RunTo(host, audio, 100_000);
        At(host, audio, 100_800, KeyCode.Escape);
        RunTo(host, audio, 300_000);
        Assert.True(beat.Held);
        Assert.All(audio.Bars, b => Assert.Contains(b.Voice, audio.Stopped));
        Assert.DoesNotContain(audio.Bars, b => b.Start > 100_800);

        At(host, audio, 300_800, KeyCode.Escape);
        RunTo(host, audio, 500_000);
        Assert.False(beat.Held);
        var grid = beat.Clock.Current;
        var again = audio.Bars.Where(b => b.Start > 300_800).ToList();
        Assert.NotEmpty(again);
        Assert.All(again, b => Assert.Equal(0, (b.Start - grid.Origin) % grid.BarFrames));
    }

    [Theory]
    [InlineData(132f, 5455L)]
    [InlineData(100f, 7200L)]
    [InlineData(150f, 4800L)]
    [InlineData(92f, 7826L)]
    public void TheGrid_HasAWholeNumberOfFramesToTheSixteenth(float bpm, long frames)
    {
        Assert.Equal(frames, BeatGrid.SixteenthOf(bpm));
        var grid = new BeatGrid(1000, frames, 4, 0);
        // A line an hour in is where k steps put it: nothing is summed, so nothing drifts.
        long hour = 60L * 60 * Mixer.SampleRate;
        long line = grid.LineAtOrAfter(hour, frames);
        Assert.Equal(0, (line - 1000) % frames);
        Assert.InRange(line - hour, 0, frames - 1);
        Assert.Equal((0, 0.0), grid.BeatAt(1000 + 16 * frames));
        Assert.Equal(3, grid.BeatAt(1000 - 1).Beat);
    }

    /// <summary>Boom Bap Bass swings its odd sixteenths 0.22 of a sixteenth late, and a press
    /// snapped to the sixteenth lands where its groove plays them; the beat's and the eighths'
    /// lines stay straight. Song 3's sixteenth: 7826 frames, its swing 1722.</summary>
    [Theory]
    [InlineData(0L, 1L, 0L, 9548L)]
    [InlineData(9547L, 1L, 0L, 9548L)]
    [InlineData(9548L, 1L, 9548L, 15652L)]
    [InlineData(15651L, 1L, 9548L, 15652L)]
    [InlineData(-1L, 1L, -6104L, 0L)]
    [InlineData(9548L, 2L, 0L, 15652L)]
    public void ASwungSongsOddSixteenths_LieLate(long frame, long sixteenths, long before, long after)
    {
        using var host = TestContent.Stage();
        var grid = TempoOf(host, 3).Grid(0, 3);
        Assert.Equal((7826, 1722), (grid.Sixteenth, grid.Swing));
        Assert.Equal(before, grid.LineAtOrBefore(frame, sixteenths * grid.Sixteenth));
        Assert.Equal(after, grid.LineAfter(frame, sixteenths * grid.Sixteenth));
        Assert.Equal(frame == before ? before : after, grid.LineAtOrAfter(frame, sixteenths * grid.Sixteenth));
    }

    [Fact]
    public void SnapSetting_ReadsOffForAValueThatMakesNoSense_AndTheButtonGoesRound()
    {
        var settings = new PreferenceStore();
        Assert.Equal(Snap.Off, BeatSettings.Snap(settings));
        settings.SetInt("Snap", 9);
        Assert.Equal(Snap.Off, BeatSettings.Snap(settings));

        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), settings: settings);
        host.Step();
        host.Get<Platform.UI.ModalWindow>("SettingsWindow").Open();
        var panel = host.Get<SettingsPanel>("SettingsWindow");
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            panel.NextSnap();
            host.Step();
            seen.Add(host.Get<Platform.UI.Button>("SnapButton").Label);
        }
        Assert.Equal(["Snap: to the beat", "Snap: to the eighth", "Snap: to the sixteenth", "Snap: off"], seen);
    }
}

/// <summary>The stage's tempo and swing: what the keys, the buttons and taps ask for, what the
/// stage then shows, and when the beat takes it over.</summary>
public class TempoPanelTests
{
    private static (HeadlessHost Host, Beat Beat, TempoPanel Panel) Stage(PreferenceStore? settings = null)
    {
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), seed: 1, settings: settings ?? new PreferenceStore());
        host.Step();
        return (host, host.Get<Beat>("Beat"), host.Get<TempoPanel>("TempoPanel"));
    }

    private static string Label(HeadlessHost host, string button) => host.Get<Platform.UI.Button>(button).Label;

    [Fact]
    public void TheKeysAndButtons_SetTheTempo_WithinItsRange_AndTheStageShowsIt()
    {
        var (host, beat, panel) = Stage();
        Assert.Equal("132 BPM", Label(host, "TempoButton"));
        foreach (var key in (KeyCode[])[KeyCode.Period, KeyCode.Period, KeyCode.Period, KeyCode.Comma])
            host.Keys(key).Step();
        host.Step();
        Assert.Equal(134, beat.Feel.Bpm);
        Assert.Equal("134 BPM", Label(host, "TempoButton"));
        // The grid in force waits for its bar line; the one asked for is what the stage shows.
        Assert.Equal(new Feel(134), beat.Clock.Next?.Feel);
        Assert.Equal(new Feel(132), beat.Clock.Current.Feel);

        panel.Nudge(-500);
        host.Step();
        Assert.Equal(("60 BPM", 60), (Label(host, "TempoButton"), beat.Feel.Bpm));
        panel.Nudge(1000);
        host.Step();
        Assert.Equal(200, beat.Feel.Bpm);
        host.Dispose();
    }

    /// <summary>Taps half a second apart are 120 BPM; a tap more than two seconds after the last
    /// starts the count again; one tap alone sets nothing.</summary>
    [Fact]
    public void Taps_SetTheTempo_FromTheTimeBetweenThem()
    {
        var (host, beat, _) = Stage();
        host.Keys(KeyCode.T).Step();
        Assert.Equal(132, beat.Feel.Bpm);
        for (int tap = 0; tap < 4; tap++)
        {
            host.Step(29);
            host.Keys(KeyCode.T).Step();
        }
        Assert.Equal(120, beat.Feel.Bpm);
        host.Run(2.5);
        host.Keys(KeyCode.T).Step();
        host.Step(39);
        host.Keys(KeyCode.T).Step();
        Assert.Equal(90, beat.Feel.Bpm);
        host.Dispose();
    }

    [Fact]
    public void TheSwingButton_GoesRoundItsSteps_FromASongsOwnSwing()
    {
        var (host, beat, panel) = Stage();
        var seen = new List<string>();
        for (int i = 0; i < 14; i++)
        {
            panel.NextSwing();
            host.Step();
            seen.Add(Label(host, "SwingButton"));
        }
        Assert.Equal(["SWING 16ths 10%", "SWING 16ths 20%", "SWING 16ths 30%", "SWING 16ths 40%", "SWING 16ths 50%", "SWING 16ths 60%",
            "SWING 8ths 10%", "SWING 8ths 20%", "SWING 8ths 30%", "SWING 8ths 40%", "SWING 8ths 50%", "SWING 8ths 60%", "SWING off", "SWING 16ths 10%"], seen);

        // Boom Bap Bass swings its sixteenths 22 %: one step on is 30 %, one back 20 %.
        host.Get<Navigation.Syt>("MenuSystem").b = 3;
        host.Step();
        Assert.Equal(new Feel(92, 22), beat.Feel);
        panel.TurnSwing(1);
        Assert.Equal(new Feel(92, 30), beat.Feel);
        host.Dispose();
        (host, beat, panel) = Stage();
        host.Get<Navigation.Syt>("MenuSystem").b = 3;
        host.Step();
        panel.TurnSwing(-1);
        Assert.Equal(new Feel(92, 20), beat.Feel);
        host.Dispose();
    }

    /// <summary>A key the player made an action's plays the action, and changes no tempo.</summary>
    [Fact]
    public void AKeyBoundToAnAction_PlaysIt_InsteadOfTheTempo()
    {
        var settings = new PreferenceStore();
        PlayerSettings.Bind(settings, 0, KeyCode.T);
        var (host, beat, _) = Stage(settings);
        host.Keys(KeyCode.T).Step(30);
        host.Keys(KeyCode.T).Step();
        Assert.Equal(132, beat.Feel.Bpm);
        Assert.Equal(2, host.Prefs.GetInt(Prefs.PrefKeys.TapCount, 0));
        host.Dispose();
    }
}
