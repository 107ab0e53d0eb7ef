using Arrowtone.Platform;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;

namespace Arrowtone.Takes;

/// <summary>
/// Records takes and plays them back, on the stage.
/// <list type="bullet">
/// <item>The record button (R) starts a take and ends it. A take holds every press the
/// <see cref="Transport"/> raised and every other live sound it scheduled, in order, as the transport named it: the action, the sound
/// (the fifth action's branch as it fell), the song, the pose, and the frame of the audio clock
/// it started at, counted from the take's start (a snapped press: the line it started on). The beat's bars are in it too, from the one playing when the take
/// began to the one the beat was stopped in. A red mark with the elapsed time shows while it
/// runs.</item>
/// <item>While it runs the take is saved every second of wall-clock time (<see cref="TakeSaver"/>),
/// so a game killed in the middle loses at most the last second; it is saved again when it ends,
/// as <c>take-TIME.json</c> in the takes folder, or <c>take-TIME-2.json</c> and on when another
/// take has that name. When it cannot be saved, a line on the stage says so and why, at once.</item>
/// <item><see cref="Play"/> plays a take back: each sound is scheduled at its frame of the audio
/// clock, to the sample, and the character strikes each pose when its sound starts. A playback is
/// no press: it counts no tap and stores nothing; the player may press along, and
/// <see cref="StopPlayback"/> ends it.</item>
/// </list>
/// </summary>
public sealed class Recorder : Component
{
    public const double SaveEverySeconds = 1;
    /// <summary>Frames between the start of a playback and its first sound, so the first is not late.</summary>
    public const long PlaybackLead = Mixer.SampleRate / 20;
    /// <summary>The characters of the reason a take is not saved that fit its line on the stage.</summary>
    private const int ProblemWidth = 80;
    /// <summary>The characters of a line that fit the stage's notice.</summary>
    private const int NoticeWidth = 64;

    /// <summary>The stage's beat, whose bars a take holds.</summary>
    public Rhythm.Beat? Beat;
    /// <summary>The loop layers, whose repeats a take holds as they were played, muted and removed.</summary>
    public Rhythm.Looper? Looper;
    public GameObject? Mark;
    public Text? MarkText;
    /// <summary>The record button, whose label says what a press does now.</summary>
    public Button? Button;
    /// <summary>The line that shows while a take cannot be saved, and a while after it ends.</summary>
    public GameObject? Problem;
    public Text? ProblemText;
    public Text? ProblemWhy;
    public double ProblemSeconds = 8;
    /// <summary>The count-in's clicks, when the settings ask for one before a take: the bar's first beat, and the others.</summary>
    public SoundClip? AccentClick;
    public SoundClip? Click;
    public float ClickVolume = 0.6f;

    /// <summary>The take's sounds that may be stopped early, by voice: the beat's bars and the layers' repeats.</summary>
    private readonly Dictionary<int, int> _cuttable = [];
    private readonly List<TakeSaver> _finishing = [];
    private TakeDraft _draft = new("", default);
    private TakeSaver? _saver;
    private long _startFrame;
    private string? _problem;
    private double _problemUntil;

    private Take? _playing;
    private long _playStart;
    /// <summary>While a take's sounds in a tempo of the player's are made, before its playback starts.</summary>
    private Task? _making;
    /// <summary>The bar line a take counted in begins on, while its count-in clicks; null otherwise.</summary>
    private long? _countedInAt;
    private readonly List<(int Voice, long At)> _countIn = [];
    private int _nextPose;
    private int _nextSound;
    private readonly List<int> _playbackVoices = [];

    public bool Recording { get; private set; }

    /// <summary>True while a take waits for its count-in's bar to end.</summary>
    public bool CountingIn => _countedInAt != null;
    public bool PlayingBack => _playing != null;

    /// <summary>The frame of the audio clock the playback's first frame sounds at, once its sounds
    /// are ready and it has begun; null otherwise.</summary>
    public long? PlaybackStart => _playing != null && _making == null ? _playStart : null;

    /// <summary>The last take that ended, saved.</summary>
    public Take? LastTake { get; private set; }

    private long Now => Runtime.AudioNow;

    public override void Start()
    {
        Runtime.Transport.Scheduled += OnScheduled;
        Runtime.Transport.Pressed += OnPressed;
        if (Beat != null)
            Beat.Cut += OnCut;
        if (Looper != null)
            Looper.Cut += OnCut;
        if (Mark != null)
            Mark.Active = false;
    }

    public override void OnDestroy()
    {
        Runtime.Transport.Scheduled -= OnScheduled;
        Runtime.Transport.Pressed -= OnPressed;
        if (Beat != null)
            Beat.Cut -= OnCut;
        if (Looper != null)
            Looper.Cut -= OnCut;
        if (CountingIn)
            StopCountIn();
        if (Recording)
            Toggle();
        StopPlayback();
        // The last saves of the takes that ended: a take is worth a moment at the close.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        foreach (var saver in _finishing)
            saver.Wait(TimeSpan.FromTicks(Math.Max(0, (deadline - DateTime.UtcNow).Ticks)));
    }

    /// <summary>The record button: starts a take (after a bar of count-in clicks, when the settings
    /// ask for one), or ends the one running and saves it; during the count-in, it drops the take
    /// before it began; while a take plays back, it stops the playback instead.</summary>
    public void Toggle()
    {
        if (CountingIn)
        {
            StopCountIn();
            Runtime.Trace.Emit("take.countin.drop");
            return;
        }
        if (PlayingBack && !Recording)
        {
            StopPlayback();
            return;
        }
        if (!Recording)
        {
            if (Rhythm.BeatSettings.TakeCountIn(Runtime.Settings) && Beat != null && Click != null && AccentClick != null)
                CountIn();
            else
                Begin(Now);
            return;
        }
        End();
    }

    /// <summary>Clicks each beat of the bar before the take's first bar line, its first accented,
    /// as a layer's count-in does (heard, and kept in no take); one that would begin too soon to be
    /// heard whole puts the take a bar later.</summary>
    private void CountIn()
    {
        long now = Now;
        var clock = Beat!.Clock;
        long start = Beat.Running && !Beat.Held && Beat.GrooveStart > now ? Beat.GrooveStart : clock.At(now + Rhythm.Beat.Lead).NextBarLine(now + Rhythm.Beat.Lead);
        if (start - clock.At(start).BarFrames < now + Rhythm.Beat.Lead)
            start += clock.At(start).BarFrames;
        var grid = clock.At(start);
        for (int beat = 0; beat < grid.BeatsPerBar; beat++)
        {
            long at = start - grid.BarFrames + beat * grid.BeatFrames;
            var request = new SoundRequest(beat == 0 ? AccentClick! : Click!, ClickVolume, new SoundSource(Actions.CountIn, grid.Song), at);
            _countIn.Add((Runtime.Transport.Schedule(request), at));
        }
        _countedInAt = start;
        // No interstitial breaks into the count-in either.
        Ads.Hold(this, true);
        Runtime.Trace.Emit("take.countin", ("at", start));
    }

    private void StopCountIn()
    {
        long now = Now;
        foreach (var (voice, at) in _countIn)
            if (at >= now)
                Runtime.Transport.Stop(voice);
        _countIn.Clear();
        _countedInAt = null;
        if (!Recording)
            Ads.Hold(this, false);
    }

    /// <summary>A take begins at <paramref name="frame"/> of the audio clock: now, or the bar line
    /// its count-in led to.</summary>
    private void Begin(long frame)
    {
        {
            Recording = true;
            // No interstitial breaks into a take: the ad service holds them while it records.
            Ads.Hold(this, true);
            _cuttable.Clear();
            _startFrame = frame;
            var started = Runtime.WallClock.GetUtcNow();
            _draft = new TakeDraft($"Take {started.ToLocalTime():yyyy-MM-dd HH:mm:ss}", started);
            // The bar playing as the take begins, from where it is, and any bar already set to come.
            foreach (var bar in Beat?.Bars ?? [])
                _cuttable[bar.Voice] = _draft.Add(new TakePress(Math.Max(0, bar.Start - _startFrame), Actions.Beat, bar.Song,
                    bar.Clip.Path, bar.Gain, From: Math.Max(0, _startFrame - bar.Start)));
            // The same of the loop layers' repeats.
            foreach (var (voice, sound) in Looper?.Sounds ?? [])
                if (sound.At is long at)
                    _cuttable[voice] = _draft.Add(new TakePress(Math.Max(0, at - _startFrame), sound.Source.Action, sound.Source.Song,
                        sound.Clip.Path, sound.Volume, From: Math.Max(0, _startFrame - at), Layer: sound.Source.Layer, Volume: LayerVolume(sound.Source)));
            _problem = null;
            if (Runtime.TakesFolder is string folder)
            {
                TakeSaver? saver = null;
                saver = new TakeSaver(folder, started, _draft.Snapshot, Runtime.WallClock, Runtime.Reports, problem => OnKept(saver!, problem),
                    Runtime.SoundsFolder);
                _saver = saver;
            }
            Runtime.Trace.Emit("take.start", ("at", frame));
        }
    }

    private void End()
    {
        Recording = false;
        Ads.Hold(this, false);
        _draft.SetElapsed(Math.Max(0, Now - _startFrame));
        // The loop layers it ends with go with it, to be brought back onto the stage.
        var take = _draft.Snapshot().Take with { Loops = Looper?.Kept() };
        LastTake = take;
        if (_saver != null)
        {
            _saver.Finish(take);
            _finishing.RemoveAll(s => s.Wait(TimeSpan.Zero));
            _finishing.Add(_saver);
            _saver = null;
        }
        _problemUntil = Time.Now + ProblemSeconds;
        Runtime.Trace.Emit("take.end", ("presses", take.Presses.Count), ("frames", take.Length));
    }

    /// <summary>What a take's saver found, on the main thread: null once the take is on disk,
    /// else why it is not. Said once in the log, and shown on the stage.</summary>
    private void OnKept(TakeSaver saver, string? problem)
    {
        string file = saver.Path ?? Runtime.TakesFolder ?? "";
        if (problem != null)
            Runtime.Log.Warning($"take not saved: {problem}; it is kept in memory and tried again every second while it records");
        else if (_problem != null)
            Runtime.Log.Info($"take saved to {file} after all");
        _problem = problem;
        if (!Recording)
            _problemUntil = Time.Now + ProblemSeconds;
    }

    /// <summary>Plays <paramref name="take"/> back from now.</summary>
    public void Play(Take take)
    {
        StopPlayback();
        _playing = take;
        Beat?.Hold(take.Presses.Any(p => p.Action == Actions.Beat));
        _nextPose = 0;
        _nextSound = 0;
        // A sound played in a tempo the player chose is made from its file first, off the game's
        // thread: made at its first bar, it would hold up the frame.
        var stretched = take.Presses.Select(p => p.Clip).Where(c => c != StretchedClip.FileOf(c)).Distinct().Select(c => new SoundClip(c)).ToList();
        _making = stretched.Count > 0 ? Runtime.Audio.MakeReady(stretched) : null;
        _playStart = long.MaxValue / 2;
        BeginPlayback();
        Runtime.Trace.Emit("take.play", ("name", take.Name), ("presses", take.Presses.Count));
    }

    /// <summary>A take file handed to the game (named on its command line, dropped on its window):
    /// read off the game's thread; when this game has every song and sound it names, copied into
    /// the takes folder under a name of its own (the file itself is left as it is, and one already
    /// in the folder is not copied again), then played. One that cannot be read, or that names what
    /// this game lacks, is named in one line and changes nothing.</summary>
    private void Open(string path)
    {
        string content = Runtime.Content.Root;
        string? folder = Runtime.TakesFolder;
        string? own = Runtime.SoundsFolder;
        int songs = Looper?.Catalogue?.Count ?? int.MaxValue;
        var reports = Runtime.Reports;
        Task.Run(() =>
        {
            string name = Path.GetFileName(path);
            Take? take = null;
            string? line;
            try
            {
                take = TakeFile.Read(path);
                // The player's sounds a take carries are kept here, so it plays as it was made.
                if (own != null)
                    TakeFile.RestoreSounds(take, own);
                line = Lacking(take, content, own, songs) is string lacks ? $"{name}: this game has no {lacks}; the file is left as it is" : null;
                if (line != null)
                    take = null;
                else if (folder != null && !SameFolder(path, folder))
                    TakeFile.Create(folder, take.Created, take);
            }
            catch (TakeException e)
            {
                // Named by its file's name: the whole path is in the log's line of the open.
                (take, line) = (null, e.Message.StartsWith(path, StringComparison.Ordinal) ? name + e.Message[path.Length..] : e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                line = $"{name} could not be kept in the takes folder ({TakesFolder.Plain(e)}); it plays from where it is";
            }
            reports.Post(this, "OpenTake", () =>
            {
                if (line != null)
                {
                    Runtime.Log.Warning($"{path}: {line}");
                    Looper?.Tell(TakesFolder.Fit(line, NoticeWidth));
                }
                if (take != null)
                    Play(take);
            });
        });
    }

    /// <summary>What of <paramref name="take"/> this game has not: a song past its
    /// <paramref name="songs"/>, or a sound its content lacks; null when it has everything.</summary>
    private static string? Lacking(Take take, string content, string? own, int songs)
    {
        // Each sound asked of the disk once, however many presses play it.
        var found = new HashSet<string>(StringComparer.Ordinal);
        bool Has(string clip) => found.Contains(clip) ||
            File.Exists(OwnSounds.PathOf(content, own, clip)) && found.Add(clip);
        foreach (var p in take.Presses)
        {
            if (p.Song >= songs)
                return $"song {p.Song + 1}";
            if (!Has(StretchedClip.FileOf(p.Clip)))
                return $"sound {StretchedClip.FileOf(p.Clip)}";
        }
        foreach (var note in take.Loops?.Layers.SelectMany(l => l.Notes) ?? [])
            if (!Has(note.Clip))
                return $"sound {note.Clip}";
        return take.Loops is { Song: var song } && song >= songs ? $"song {song + 1}" : null;
    }

    private static bool SameFolder(string path, string folder) =>
        string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>The playback starts once its sounds are ready: past the frames the sound card may
    /// already have taken (on a busy machine its blocks grow to tens of milliseconds, and a first
    /// sound set inside one would start late, out of its place against the rest of the take).</summary>
    private void BeginPlayback()
    {
        if (_making is { IsCompleted: false })
            return;
        _ = _making?.Exception;
        _making = null;
        _playStart = Math.Max(Now + PlaybackLead, Runtime.AudioReach);
        // The first sounds go to the engine at once: any work between the reach read above and
        // them (the first show of a playback is compiled here) could let the card take their frames.
        ScheduleAhead();
        // The stage shows the take's layers and moves to its groove, as it did when it was made.
        var presses = _playing?.Presses ?? [];
        Looper?.ShowPlayback(presses.Where(p => p.Layer != null).Select(p => (p.At, p.Layer!.Value, p.Action, p.Volume)), _playStart);
        Beat?.ShowPlayback(presses.Where(p => p.Layer == null && p.Action == Actions.Beat).Select(p => (p.At, p.Song, p.Clip, p.Until)), _playStart);
    }

    /// <summary>Hands the playback's sounds to the engine as they come within its lookahead, as
    /// the beat does its bars, so a long take never fills the mixer with voices still to come.</summary>
    private void ScheduleAhead()
    {
        if (_playing == null || _making != null)
            return;
        long horizon = Now + AudioEngine.Lookahead;
        var presses = _playing.Presses;
        while (_nextSound < presses.Count && _playStart + presses[_nextSound].At <= horizon)
        {
            var p = presses[_nextSound++];
            var source = new SoundSource(p.Action, p.Song, p.Layer != null ? null : p.Pose ?? Actions.PoseOf(p.Action), _playing.Name, p.Layer);
            _playbackVoices.Add(Runtime.Transport.Schedule(new SoundRequest(new SoundClip(p.Clip), p.Gain * p.Volume, source, _playStart + p.At, p.From,
                p.Until is long until ? _playStart + until : long.MaxValue, AudioBus.Playback)));
        }
        // The voices a stop must reach: the newest, since thousands of sounds later the oldest have ended.
        if (_playbackVoices.Count > 2 * AudioEngine.MaxVoices)
            _playbackVoices.RemoveRange(0, _playbackVoices.Count - AudioEngine.MaxVoices);
    }

    public void StopPlayback()
    {
        _making = null;
        if (_playing == null)
            return;
        foreach (int voice in _playbackVoices)
            Runtime.Transport.Stop(voice);
        _playbackVoices.Clear();
        _playing = null;
        Looper?.ShowPlayback([], 0);
        Beat?.ShowPlayback([], 0);
        Beat?.Hold(false);
    }

    public override void Update()
    {
        while (Runtime.TryTakeOpened(TakesFolder.IsTakeFile, out string opened))
            Open(opened);
        // A take counted in begins on its bar line: in the last frame before it, so a press a
        // hair early (or one the snap keeps on the line) is its first.
        if (_countedInAt is long line && line - Now <= Rhythm.Beat.Lead)
        {
            _countIn.Clear();
            _countedInAt = null;
            Begin(line);
        }
        // A menu or an ad over the count-in drops the take before it began, as it stops a layer's.
        if (CountingIn && Beat is { Held: true })
        {
            StopCountIn();
            Runtime.Trace.Emit("take.countin.drop");
        }
        if (Recording)
            _draft.SetElapsed(Math.Max(0, Now - _startFrame));
        if (Mark != null)
            Mark.Active = Recording || CountingIn;
        if (Button != null)
            Button.Label = CountingIn ? CountLabel() : PlayingBack && !Recording ? "STOP" : "REC";
        if (MarkText != null && CountingIn)
            MarkText.Value = "Count-in";
        if (MarkText != null && Recording)
        {
            long seconds = Math.Max(0, (Now - _startFrame) / Mixer.SampleRate);
            MarkText.Value = $"REC {seconds / 60}:{seconds % 60:00}";
        }
        bool showProblem = _problem != null && (Recording || Time.Now < _problemUntil);
        if (Problem != null)
            Problem.Active = showProblem;
        if (ProblemText != null && showProblem)
            ProblemText.Value = Recording ? "This take is not being saved" : "This take was not saved";
        if (ProblemWhy != null && showProblem)
            ProblemWhy.Value = TakesFolder.Fit(_problem!, ProblemWidth);
        if (_making != null)
            BeginPlayback();
        ScheduleAhead();
        PlayPoses();
    }

    private static readonly string[] Counts = ["1", "2", "3", "4", "5", "6", "7", "8"];

    /// <summary>The beats left of the count-in ("4", "3", "2", "1"), once it clicks; "IN" before.</summary>
    private string CountLabel()
    {
        long now = Now;
        if (_countIn.Count == 0 || now < _countIn[0].At)
            return "IN";
        var grid = Beat!.Clock.At(_countedInAt!.Value);
        long left = (_countedInAt.Value - now + grid.BeatFrames - 1) / grid.BeatFrames;
        return Counts[(int)Math.Clamp(left, 1, Counts.Length) - 1];
    }

    /// <summary>A live sound the beat, a layer or a copy outside a press started (a playback's
    /// are the take's already), kept at the frame it is set to start at.</summary>
    private void OnScheduled(SoundRequest request, int voice)
    {
        if (!Recording || !request.Source.Live || request.Source.Action is Actions.CountIn or Actions.Calibration)
            return;
        if (request.Source.Action == Actions.Metronome && !Rhythm.BeatSettings.MetronomeInTakes(Runtime.Settings))
            return;
        var source = request.Source;
        int index = Keep(request.At ?? Now, source, request.Clip, request.Volume);
        if (source.Action == Actions.Beat || source.Layer != null)
            _cuttable[voice] = index;
    }

    /// <summary>A press played its sound: kept at the frame it starts at, or on the line the
    /// snap's capture pulled it to.</summary>
    private void OnPressed(Press press)
    {
        if (Recording)
            Keep(press.Kept, press.Source, press.Clip, press.Volume);
    }

    private int Keep(long start, SoundSource source, SoundClip clip, float volume) =>
        _draft.Add(new TakePress(Math.Max(0, start - _startFrame), source.Action, source.Song, clip.Path, volume,
            Pose: source.Layer != null || source.Pose == Actions.PoseOf(source.Action) ? null : source.Pose, Layer: source.Layer,
            Volume: LayerVolume(source)));

    /// <summary>A bar of the beat or a layer's repeat stopped at <paramref name="frame"/>: the take
    /// stops it there too, and a sound set but never begun plays nothing.</summary>
    private void OnCut(int voice, long frame)
    {
        if (!Recording || !_cuttable.Remove(voice, out int index))
            return;
        long until = Math.Max(0, frame - _startFrame);
        _draft.Mend(index, p => p with { Until = until });
    }

    /// <summary>The volume of the loop layer a sound comes from (1: a press, the groove), as its
    /// bus plays it now. A volume turned while the layer's next sounds are already set reaches
    /// them on the bus but not in the take, which holds each sound at the volume it was set with.</summary>
    private float LayerVolume(SoundSource source) => source.Layer is int layer && Looper != null ? Looper.VolumeOf(layer) : 1;

    /// <summary>Strikes each pose of the playback when its sound starts.</summary>
    private void PlayPoses()
    {
        if (_playing == null)
            return;
        long now = Now;
        var animator = Find(ObjectNames.PlayerCharacter)?.GetComponent<Animator>();
        while (_nextPose < _playing.Presses.Count && _playStart + _playing.Presses[_nextPose].At <= now)
        {
            var press = _playing.Presses[_nextPose++];
            if (press.Layer == null && (press.Pose ?? Actions.PoseOf(press.Action)) is string trigger)
                animator?.SetTrigger(trigger);
        }
        if (_nextPose >= _playing.Presses.Count && now > _playStart + _playing.Length)
        {
            _playbackVoices.Clear();
            _playing = null;
            Looper?.ShowPlayback([], 0);
            Beat?.ShowPlayback([], 0);
            Beat?.Hold(false);
        }
    }
}
