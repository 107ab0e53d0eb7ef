using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;

namespace Arrowtone.Rhythm;

/// <summary>
/// The stage's beat.
/// <list type="bullet">
/// <item>A grid of the current song's tempo runs on the audio clock from the stage's start, and
/// a row of dots pulses on each beat, the bar's first brighter.</item>
/// <item>The Beat toggle (B) starts the song's groove on the next bar line and stops it at once.
/// A groove is one clip per bar, each set on its bar line a moment ahead, so bar lines lie a
/// whole number of frames apart for as long as it plays.</item>
/// <item>A song chosen while the beat runs takes over on the next bar line: its tempo, its grid
/// and its groove from the groove's first bar.</item>
/// <item>With snap on and the groove playing, a press sounds at once and a take and a loop layer
/// keep it on the nearest line of the snap's grid, or part of the way there
/// (<see cref="BeatClock.Kept"/>); or, in the snap's waiting mode, its sound starts on the next
/// line (<see cref="BeatClock.Snapped"/>). The pose strikes at once, as the press did.</item>
/// <item>The metronome (its TICK button, or K: <see cref="Menus.Comforts"/>) clicks every beat of the
/// grid, the bar's first accented, while the stage shows and nothing holds the beat; its clicks
/// are heard, and kept in a take only when the settings say so. The wheel over TICK sets its own volume, in tens of percent,
/// which the button shows for a moment.</item>
/// <item>The player may play the song in a tempo and swing of their own (<see cref="ChooseFeel"/>):
/// its sounds are made in that feel off the game's thread, their pitch kept, and then the grid, the
/// groove, the layers and the presses take it over on the next bar line. Each song keeps the
/// feel chosen for it until the game ends.</item>
/// <item>While a menu or an ad shows, or a take plays back (which holds its own beat), the
/// groove is held: it stops, and starts again on the next bar line after.</item>
/// </list>
/// The choice of beat and snap is a setting, kept between launches.
/// </summary>
public sealed class Beat : Component, ISoundTiming
{
    /// <summary>Bars are set on the clock this far ahead of their line: 0.25 s, room for a slow frame.</summary>
    public const long Lookahead = AudioEngine.Lookahead;
    /// <summary>A bar line closer than this (20 ms) is too near to start a groove or a song on.</summary>
    public const long Lead = Mixer.SampleRate / 50;

    private const int GlowSteps = 4;

    public Syt? Syt;
    /// <summary>The songs, whose tempos, metres and grooves the beat keeps.</summary>
    public Rhythm.SongCatalogue? Catalogue;
    /// <summary>The Beat toggle, whose colour says whether the groove plays.</summary>
    public Button? Button;
    /// <summary>The metronome's toggle, whose colour says whether it clicks.</summary>
    public Button? MetronomeButton;
    /// <summary>The metronome's clicks: the bar's first beat, and the others.</summary>
    public SoundClip? AccentClick;
    public SoundClip? Click;
    public float ClickVolume = 0.5f;
    /// <summary>One dot per beat of the bar, left to right.</summary>
    public List<GameObject?>? Dots;
    public Color OnColor = new(31, 174, 90);
    public Color OffColor = new(58, 58, 90);
    public Color DotColor = new(255, 255, 255);
    public Color FirstDotColor = new(255, 214, 64);
    /// <summary>What moves with the beat while the groove plays (the kid): it bobs up on each
    /// beat and settles over it, in the pulse's steps, above its place in the scene.</summary>
    public GameObject? Dancer;
    /// <summary>How high the dancer bobs on a beat, in canvas pixels (the bar's first beat a half more).</summary>
    public float Bob = 10;
    /// <summary>The pool of light on the stage floor: it brightens on each beat while the groove plays.</summary>
    public GameObject? Glow;
    private System.Numerics.Vector2? _dancerHome;
    private (long Now, long? At)? _snapped;

    /// <summary>A groove bar set on the clock: its voice, clip and gain, and the frame it starts at.</summary>
    public readonly record struct Bar(int Voice, SoundClip Clip, float Gain, long Start, int Song);

    private BeatClock _clock = new(new BeatGrid(0, BeatGrid.SixteenthOf(120), 4, 0));
    /// <summary>Until when (game time) the TICK button shows the metronome's volume.</summary>
    private double _volumeShownUntil = double.NegativeInfinity;
    /// <summary>The metronome's next beat to set; null while it is not clicking.</summary>
    private long? _nextTick;
    private readonly List<(int Voice, long At)> _ticks = [];
    private int _song;
    private long _nextBar;
    private BeatGrid? _grooveGrid;
    private int _barInGroove;
    private readonly List<Bar> _bars = [];
    /// <summary>The feel the player chose for each song this run; a song not here plays in its own.</summary>
    private readonly Dictionary<int, Feel> _chosen = [];
    /// <summary>A feel asked for the song playing while its sounds are made: it takes over on the
    /// bar line after they are ready.</summary>
    private (int Song, Feel Feel, Task Ready)? _asked;
    /// <summary>The names of the sounds made in another feel, made once each.</summary>
    private readonly Dictionary<(SoundClip Clip, Feel Made, Feel Played), SoundClip> _inFeel = [];

    /// <summary>True while the groove plays (or waits for its first bar line).</summary>
    public bool Running { get; private set; }

    /// <summary>True while the groove plays and is not held: the stage moves with it.</summary>
    public bool Playing => Running && !Held;

    /// <summary>The bar line the groove last started (or started again) on: loop layers start their
    /// repeats there.</summary>
    public long GrooveStart { get; private set; }

    /// <summary>True while the groove waits: a menu or an ad shows, or a take plays back. No bar
    /// is set and no press snaps.</summary>
    public bool Held => _playbackHeld || _menuHeld;

    private bool _playbackHeld;
    private bool _menuHeld;

    /// <summary>Holds the groove while a take plays back, or lets it go on again from the next bar line.</summary>
    public void Hold(bool held)
    {
        bool was = Held;
        _playbackHeld = held;
        Reconsider(was);
    }

    /// <summary>Stops the bars when the groove came to be held, or starts it again when it was let go.</summary>
    private void Reconsider(bool was)
    {
        if (Held == was)
            return;
        long now = Runtime.AudioNow;
        if (Held)
            StopBars(now);
        else if (Running)
            Begin(now);
    }

    /// <summary>The grid now, for the pulse and for tests.</summary>
    public BeatClock Clock => _clock;

    /// <summary>A groove bar was stopped at a frame: a recording cuts it there too.</summary>
    public event Action<int, long>? Cut;

    public override void Start()
    {
        _song = Syt?.CurrentSong ?? 0;
        long now = Runtime.AudioNow;
        // The first bar line comes at once, so a beat left on starts with the stage.
        long soonest = Soonest(now);
        _clock = new BeatClock(TempoOf(_song)?.Grid(soonest, _song) ?? new BeatGrid(soonest, BeatGrid.SixteenthOf(120), 4, _song));
        Runtime.Transport.Timing = this;
        Runtime.Transport.Scheduled += OnScheduled;
        Runtime.Transport.Pressed += OnPressed;
        if (BeatSettings.BeatOn(Runtime.Settings))
            Begin(now);
        Show(now);
    }

    public override void OnDestroy()
    {
        if (Runtime.Transport.Timing == this)
            Runtime.Transport.Timing = null;
        Runtime.Transport.Scheduled -= OnScheduled;
        Runtime.Transport.Pressed -= OnPressed;
        StopBars(Runtime.AudioNow);
        StopTicks(Runtime.AudioNow);
    }

    /// <summary>The metronome's toggle (its button, and K): on or off, kept between launches.</summary>
    public void ToggleMetronome() => BeatSettings.ToggleMetronome(Runtime);

    /// <summary>The Beat toggle: starts the groove on the next bar line, or stops it.</summary>
    public void Toggle()
    {
        long now = Runtime.AudioNow;
        BeatSettings.SetBeatOn(Runtime.Settings, !Running);
        if (Running)
            End(now);
        else
            Begin(now);
    }

    /// <summary>The groove bars set on the clock or still sounding: what a recording started now
    /// holds of the beat.</summary>
    public IReadOnlyList<Bar> Bars => _bars;

    public override void Update()
    {
        long now = Runtime.AudioNow;
        _clock.Advance(now);
        int song = Syt?.CurrentSong ?? _song;
        if (song != _song && TempoOf(song) is Tempo tempo)
            ChangeSong(song, tempo, now);
        if (_asked is var (asked, feel, ready) && ready.IsCompleted)
        {
            _asked = null;
            _ = ready.Exception;
            if (asked == _song && TempoOf(asked) is Tempo own)
                ChangeGrid(asked, own, feel, now);
        }
        bool menu = Runtime.OpenModal() != null || Runtime.InputCaptured;
        if (menu != _menuHeld)
        {
            bool was = Held;
            _menuHeld = menu;
            Reconsider(was);
        }
        if (Running && !Held)
            SetBars(now);
        TurnMetronome();
        if (BeatSettings.Metronome(Runtime.Settings) && !Held && Click != null && AccentClick != null)
            SetTicks(now);
        else if (_nextTick != null)
            StopTicks(now);
        Show(now);
    }

    /// <summary>The wheel over TICK, with nothing in front of it: the metronome's volume up or down
    /// a tenth a notch, from its next click on.</summary>
    private void TurnMetronome()
    {
        if (Input.Wheel == 0 || MetronomeButton == null || Runtime.OpenModal() != null
            || !MetronomeButton.GameObject.WorldRect(MetronomeButton.Size).Contains(Runtime.MousePosition))
            return;
        var settings = Runtime.Settings;
        int volume = Math.Clamp(BeatSettings.MetronomeVolume(settings) + (int)Math.Round(Input.Wheel) * 10, 0, 100);
        _volumeShownUntil = Time.Now + 1.5;
        if (volume == BeatSettings.MetronomeVolume(settings))
            return;
        BeatSettings.SetMetronomeVolume(settings, volume);
        Runtime.Trace.Emit("beat.metronome.volume", ("volume", volume));
    }

    /// <summary>Sets the metronome's clicks on every beat line within <see cref="Lookahead"/>.</summary>
    private void SetTicks(long now)
    {
        long soonest = Soonest(now);
        long next = _nextTick is long set && set >= soonest ? set : _clock.At(soonest).LineAtOrAfter(soonest, _clock.At(soonest).BeatFrames);
        while (next <= now + Lookahead)
        {
            var grid = _clock.At(next);
            float volume = ClickVolume * BeatSettings.MetronomeVolume(Runtime.Settings) / 100f;
            var request = new SoundRequest(grid.BeatAt(next).Beat == 0 ? AccentClick! : Click!, volume, new SoundSource(Actions.Metronome, grid.Song), next);
            _ticks.Add((Runtime.Transport.Schedule(request), next));
            // A new tempo takes over on a bar line of the old one: its first beat is that line.
            next = _clock.LinesAround(next, Snap.Beat).After;
        }
        _nextTick = next;
        // A click has ended a second after it began; plain loops, no allocation every frame.
        for (int i = _ticks.Count - 1; i >= 0; i--)
            if (_ticks[i].At + Mixer.SampleRate < now)
                _ticks.RemoveAt(i);
    }

    /// <summary>"0%" to "100%", made once: the button may show one every frame.</summary>
    private static readonly string[] VolumeLabels = [.. Enumerable.Range(0, 11).Select(i => $"{i * 10}%")];

    private void StopTicks(long now)
    {
        foreach (var (voice, at) in _ticks)
            if (at >= now)
                Runtime.Transport.Stop(voice);
        _ticks.Clear();
        _nextTick = null;
    }

    private void Begin(long now)
    {
        Running = true;
        long soonest = Soonest(now);
        _nextBar = _clock.At(soonest).NextBarLine(soonest);
        GrooveStart = _nextBar;
        _grooveGrid = null;
        Runtime.Trace.Emit("beat.start", ("at", _nextBar));
        if (!Held)
            SetBars(now);
    }

    private void End(long now)
    {
        Running = false;
        StopBars(now);
        Runtime.Trace.Emit("beat.stop", ("at", now));
    }

    private void StopBars(long now)
    {
        foreach (var bar in _bars)
        {
            Runtime.Transport.Stop(bar.Voice);
            Cut?.Invoke(bar.Voice, Math.Max(now, bar.Start));
        }
        _bars.Clear();
    }

    /// <summary>The feel <paramref name="song"/> plays in: the player's choice, else its own.</summary>
    public Feel FeelOf(int song) => _chosen.TryGetValue(song, out var feel) ? feel : TempoOf(song)?.Native ?? new Feel(120);

    /// <summary>The feel of the song playing, as the player last chose it (it may still wait for its bar line).</summary>
    public Feel Feel => FeelOf(_song);

    /// <summary>The song playing, in <paramref name="feel"/> (brought into the range the player may
    /// choose) from the first bar line after its sounds are made.</summary>
    public void ChooseFeel(Feel feel)
    {
        feel = feel.Clamped;
        if (TempoOf(_song) is not Tempo tempo || feel == FeelOf(_song))
            return;
        Keep(_song, tempo, feel);
        _asked = (_song, feel, Runtime.Audio.MakeReady(SoundsIn(_song, tempo, feel)));
        Runtime.Trace.Emit("beat.feel", ("song", _song), ("bpm", feel.Bpm), ("swing", feel.Swing), ("eighths", feel.Eighths));
    }

    /// <summary><paramref name="song"/> in <paramref name="feel"/> from now on: the song playing
    /// from its next bar line, as <see cref="ChooseFeel(Feel)"/>; another from when it is chosen.</summary>
    public void ChooseFeel(int song, Feel feel)
    {
        if (song == _song)
        {
            ChooseFeel(feel);
            return;
        }
        if (TempoOf(song) is not Tempo tempo)
            return;
        Keep(song, tempo, feel.Clamped);
    }

    /// <summary>Notes <paramref name="feel"/> as <paramref name="song"/>'s; its own feel is no choice.</summary>
    private void Keep(int song, Tempo tempo, Feel feel)
    {
        if (feel == tempo.Native)
            _chosen.Remove(song);
        else
            _chosen[song] = feel;
    }

    /// <summary>The sound <paramref name="clip"/> of <paramref name="song"/> as it plays at frame
    /// <paramref name="at"/>: in the feel of the grid there when that grid is the song's, else in
    /// the song's chosen feel; the clip itself in the song's own feel.</summary>
    public SoundClip ClipIn(SoundClip clip, int song, long at)
    {
        if (StretchedClip.TryParse(clip.Path, out string file, out _, out _))
            clip = new SoundClip(file);
        var grid = _clock.At(at);
        var played = grid.Song == song && grid.Feel is Feel f ? f : FeelOf(song);
        return TempoOf(song)?.Native is Feel made && made != played ? InFeel(clip, made, played) : clip;
    }

    private SoundClip InFeel(SoundClip clip, Feel made, Feel played)
    {
        if (!_inFeel.TryGetValue((clip, made, played), out var named))
            _inFeel[(clip, made, played)] = named = new SoundClip(StretchedClip.Name(clip.Path, made, played));
        return named;
    }

    /// <summary>Every sound <paramref name="song"/> plays in <paramref name="feel"/>: its groove's bars and its actions' sounds.</summary>
    private List<SoundClip> SoundsIn(int song, Tempo tempo, Feel feel)
    {
        var sounds = (tempo.Bars ?? []).OfType<SoundClip>().Concat(Catalogue?.SoundsOf(song) ?? []);
        return [.. sounds.Select(c => feel == tempo.Native ? c : InFeel(c, tempo.Native, feel))];
    }

    /// <summary>A live press's sound in the feel it plays in.</summary>
    public SoundClip? ClipOf(in SoundRequest request, long start) =>
        request.Source.Live && request.Source.Layer == null && ClipIn(request.Clip, request.Source.Song, start) is var clip && clip != request.Clip ? clip : null;

    /// <summary>The new song's grid takes over on the next bar line, in the feel chosen for it.</summary>
    private void ChangeSong(int song, Tempo tempo, long now)
    {
        var feel = FeelOf(song);
        if (feel != tempo.Native)
            _ = Runtime.Audio.MakeReady(SoundsIn(song, tempo, feel));
        ChangeGrid(song, tempo, feel, now);
    }

    /// <summary><paramref name="song"/>'s grid in <paramref name="feel"/> takes over on the next bar
    /// line; a bar of the old groove already set on or after that line gives way to the new
    /// groove's first.</summary>
    private void ChangeGrid(int song, Tempo tempo, Feel feel, long now)
    {
        bool newSong = song != _song;
        _song = song;
        long line = _clock.ChangeTo(tempo, song, Soonest(now), feel);
        for (int i = _ticks.Count - 1; i >= 0; i--)
            if (_ticks[i].At >= line)
            {
                Runtime.Transport.Stop(_ticks[i].Voice);
                _ticks.RemoveAt(i);
            }
        if (_nextTick > line)
            _nextTick = line;
        if (!Running)
            return;
        if (newSong)
            Runtime.Trace.Emit("beat.song", ("song", song), ("at", line));
        else
            Runtime.Trace.Emit("beat.tempo", ("song", song), ("bpm", feel.Bpm), ("swing", feel.Swing), ("at", line));
        for (int i = _bars.Count - 1; i >= 0; i--)
            if (_bars[i].Start >= line)
            {
                Runtime.Transport.Stop(_bars[i].Voice);
                Cut?.Invoke(_bars[i].Voice, _bars[i].Start);
                _bars.RemoveAt(i);
                // In a new tempo the groove goes on from the bar it had reached.
                if (!newSong)
                    _barInGroove--;
            }
        _nextBar = Math.Min(_nextBar, line);
    }

    /// <summary>Sets every bar whose line comes within <see cref="Lookahead"/> on the clock.</summary>
    private void SetBars(long now)
    {
        while (_nextBar <= now + Lookahead)
        {
            var grid = _clock.At(_nextBar);
            if (_nextBar < now)
            {
                // A frame that came too late for a bar line: keep time and start on the next.
                _nextBar = grid.NextBarLine(Soonest(now));
                continue;
            }
            if (grid != _grooveGrid)
            {
                // A new song's groove starts from its first bar; the same song in a new tempo goes on.
                if (grid.Song != _grooveGrid?.Song)
                    _barInGroove = 0;
                _grooveGrid = grid;
            }
            var tempo = TempoOf(grid.Song);
            var clips = tempo?.Bars?.Where(c => c != null).ToList();
            if (tempo != null && clips is { Count: > 0 })
            {
                var clip = ClipIn(clips[_barInGroove % clips.Count]!, grid.Song, _nextBar);
                int voice = Runtime.Transport.Schedule(new SoundRequest(clip, tempo.Volume, new SoundSource(Actions.Beat, grid.Song), _nextBar, Bus: AudioBus.Groove));
                _bars.Add(new Bar(voice, clip, tempo.Volume, _nextBar, grid.Song));
            }
            _barInGroove++;
            _nextBar += grid.BarFrames;
        }
        // A bar sounds for its bar and a tail of under a second: after two bars and a second it has ended.
        for (int i = _bars.Count - 1; i >= 0; i--)
            if (_bars[i].Start + 2 * _clock.At(_bars[i].Start).BarFrames + Mixer.SampleRate < now)
                _bars.RemoveAt(i);
    }

    /// <summary>The transport's timing while the stage shows (the snap): the line a live press's
    /// sound starts on, or null for at once. A take's playback is not snapped again.</summary>
    public long? StartOf(in SoundRequest request)
    {
        if (!Waits(request))
            return null;
        var snap = BeatSettings.Snap(Runtime.Settings);
        // Snapped from the moment the press's key went down, not from when the frame saw it, less
        // how late the player answers the sound.
        long now = (request.Moment ?? Runtime.AudioNow) - BeatSettings.Lateness(Runtime);
        long? at = _clock.Snapped(now, snap, Runtime.AudioReach);
        // Said once the sound is set, not here: nothing slow may come between reading the clock
        // and setting the sound on its line.
        _snapped = (now, at);
        return at;
    }

    /// <summary>True while a live press waits for the snap's next line.</summary>
    public bool Waits(in SoundRequest request) =>
        request.Source.Live && Running && !Held && BeatSettings.Snap(Runtime.Settings) != Snap.Off && BeatSettings.Mode(Runtime.Settings) == SnapMode.Wait;

    /// <summary>Where a take and a loop layer keep a live press that sounded at
    /// <paramref name="start"/> while the groove plays: where the player meant it (the audio
    /// offset before it), and with the snap capturing, on its grid's nearest line from there (by
    /// the strength); null where it sounded.</summary>
    public long? KeptOf(in SoundRequest request, long start)
    {
        if (!request.Source.Live || !Running || Held)
            return null;
        var settings = Runtime.Settings;
        // Where the player meant it: as much before its key as they answer the sound late, for a
        // player who measured it; else where it sounded.
        long lateness = BeatSettings.Lateness(Runtime);
        long meant = lateness == 0 ? start : (request.Moment ?? start) - lateness;
        var snap = BeatSettings.Snap(settings);
        if (snap == Snap.Off || BeatSettings.Mode(settings) != SnapMode.Capture)
            return meant == start ? null : meant;
        long kept = _clock.Kept(meant, snap, BeatSettings.Strength(settings));
        Runtime.Trace.Emit("beat.capture", ("start", start), ("kept", kept));
        return kept;
    }

    private void OnScheduled(SoundRequest request, int voice) => SaySnapped();

    private void OnPressed(Press press) => SaySnapped();

    private void SaySnapped()
    {
        if (_snapped is not var (now, at))
            return;
        _snapped = null;
        Runtime.Trace.Emit("beat.snap", ("now", now), ("at", at ?? now), ("snapped", at != null));
    }

    /// <summary>The toggle's colour and the pulse: the dot of the beat lights and fades over the
    /// beat, the bar's first brighter and larger; dimmer while the groove is off.</summary>
    private void Show(long now)
    {
        if (Button != null)
            Button.Color = Running && !Held ? OnColor : OffColor;
        if (MetronomeButton != null)
        {
            MetronomeButton.Color = BeatSettings.Metronome(Runtime.Settings) ? OnColor : OffColor;
            MetronomeButton.Label = Time.Now < _volumeShownUntil ? VolumeLabels[BeatSettings.MetronomeVolume(Runtime.Settings) / 10] : "TICK";
        }
        if (Dots == null)
            return;
        // Shown as far ahead as the player answers the picture late.
        now += BeatSettings.Frames(BeatSettings.VisualOffsetMs(Runtime.Settings));
        var grid = _clock.At(now);
        var (beat, pulse) = PulseAt(now);
        bool playing = Playing || Replaying(now);
        float peak = playing ? 1f : 0.55f;
        if (Glow != null)
        {
            Glow.Active = playing;
            Glow.Alpha = 0.2f + 0.45f * pulse * (beat == 0 ? 1f : 0.75f);
        }
        if (Dancer != null)
        {
            // The dancer's own place is where the scene put it; the bob is an offset above it,
            // in the pulse's steps, so it draws no frame of its own.
            _dancerHome ??= Dancer.Position;
            float up = playing ? Bob * (beat == 0 ? 1.5f : 1f) * pulse : 0;
            Dancer.Position = _dancerHome.Value - new System.Numerics.Vector2(0, up);
        }
        for (int i = 0; i < Dots.Count; i++)
        {
            if (Dots[i] is not { } dot)
                continue;
            dot.Active = i < grid.BeatsPerBar;
            float glow = i == beat ? pulse : 0;
            dot.Alpha = 0.3f + (peak - 0.3f) * glow;
            dot.Scale = new System.Numerics.Vector2(1 + (i == 0 ? 0.6f : 0.3f) * glow);
            if (dot.GetComponent<Box>() is Box box)
                box.Color = i == 0 ? FirstDotColor : DotColor;
        }
    }

    /// <summary>The beat of the bar at <paramref name="now"/> and its pulse, 1 on the beat falling
    /// to 0.25 over it: of the groove a take plays back while its bars sound, else of the grid.
    /// The pulse goes in four steps a beat: a frame that draws what the window shows is not drawn
    /// again, and a smooth fade would redraw the stage every frame.</summary>
    public (int Beat, float Pulse) PulseAt(long now)
    {
        var (beat, phase) = ReplayedAt(now) is var (_, b, p) ? (b, p) : _clock.At(now).BeatAt(now);
        return (beat, (float)Math.Ceiling((1 - phase) * GlowSteps) / GlowSteps);
    }

    /// <summary>The bars of the groove of the take that plays back: where each starts (frames of the
    /// audio clock), its beat's frames in the feel it was played in, its beats, the beats before it,
    /// and where it was stopped short, if it was.</summary>
    private readonly List<(long At, long BeatFrames, int Beats, long Before, long End)> _replayed = [];

    /// <summary>A take plays back from <paramref name="start"/> (a frame of the audio clock): while
    /// its own groove's <paramref name="bars"/> sound (each where it starts in the take, its song,
    /// its clip, and where it was stopped short), the pulse, the dancer and the lights follow them,
    /// as they followed the groove when the take was made. None when the playback ends.</summary>
    public void ShowPlayback(IEnumerable<(long At, int Song, string Clip, long? Until)> bars, long start)
    {
        _replayed.Clear();
        long before = 0;
        foreach (var p in bars)
        {
            if (TempoOf(p.Song) is not Tempo tempo)
                continue;
            var feel = StretchedClip.TryParse(p.Clip, out _, out _, out var played) ? played : tempo.Native;
            int beats = Math.Clamp(tempo.BeatsPerBar, 1, 16);
            _replayed.Add((start + p.At, 4 * feel.Sixteenth, beats, before, p.Until is long until ? start + until : long.MaxValue));
            before += beats;
        }
    }

    /// <summary>True while a take's own groove plays back and one of its bars sounds at <paramref name="now"/>.</summary>
    public bool Replaying(long now) => ReplayedAt(now) != null;

    /// <summary>Of the groove a take plays back, at <paramref name="now"/>: the beats since its first,
    /// the beat of the bar and the share of it gone; null outside its bars.</summary>
    public (long Beats, int Beat, double Phase)? ReplayedAt(long now)
    {
        int lo = 0, hi = _replayed.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_replayed[mid].At <= now)
                (found, lo) = (mid, mid + 1);
            else
                hi = mid - 1;
        }
        if (found < 0)
            return null;
        var bar = _replayed[found];
        long into = now - bar.At;
        long beat = into / Math.Max(1, bar.BeatFrames);
        if (beat >= bar.Beats || now >= bar.End)
            return null;
        return (bar.Before + beat, (int)beat, (double)(into - beat * bar.BeatFrames) / bar.BeatFrames);
    }

    /// <summary>The first frame a groove or a song can start on: <see cref="Lead"/> away, and past
    /// what the sound card has taken already (its blocks grow on a busy machine), so the first
    /// bar is heard whole, at its line.</summary>
    private long Soonest(long now) => Math.Max(now + Lead, Runtime.AudioReach);

    private Tempo? TempoOf(int song) => Catalogue?.TempoOf(song);
}
