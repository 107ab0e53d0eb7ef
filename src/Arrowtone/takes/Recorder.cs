using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;

namespace Arrowtone.Takes;

/// <summary>
/// Records takes and plays them back, on the stage.
/// <list type="bullet">
/// <item>The record button (R) starts a take and ends it. A take holds every sound a press
/// started, in order: the action, the sound (the fifth action's branch as it fell), the song, and
/// the frame of the audio clock it started at, counted from the take's start (a snapped press:
/// the line it started on). The beat's bars are in it too, from the one playing when the take
/// began to the one the beat was stopped in. A red mark with the elapsed time shows while it
/// runs.</item>
/// <item>While it runs the take is saved every second, so a game killed in the middle loses at
/// most the last second; it is saved again when it ends, as <c>take-TIME.json</c> in the takes
/// folder.</item>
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

    public Syt? Syt;
    /// <summary>The stage's beat, whose bars a take holds.</summary>
    public Rhythm.Beat? Beat;
    public GameObject? Mark;
    public Text? MarkText;
    /// <summary>The record button, whose label says what a press does now.</summary>
    public Button? Button;

    private readonly List<TakePress> _presses = [];
    private readonly List<(int Index, int Voice)> _unresolved = [];
    private readonly Dictionary<int, int> _beatBars = [];
    private long _startFrame;
    private DateTimeOffset _startedAt;
    private string? _path;
    private double _savedAt;
    private int _savedCount = -1;
    private Task _saving = Task.CompletedTask;

    private Take? _playing;
    private long _playStart;
    private int _nextPose;
    private readonly List<int> _playbackVoices = [];

    public bool Recording { get; private set; }
    public bool PlayingBack => _playing != null;

    /// <summary>The last take that ended, saved.</summary>
    public Take? LastTake { get; private set; }

    private long Now => Runtime.AudioNow;

    public override void Start()
    {
        Runtime.SoundStarted += OnSound;
        if (Beat != null)
            Beat.Cut += OnCut;
        if (Mark != null)
            Mark.Active = false;
    }

    public override void OnDestroy()
    {
        Runtime.SoundStarted -= OnSound;
        if (Beat != null)
            Beat.Cut -= OnCut;
        if (Recording)
            Toggle();
        StopPlayback();
        _saving.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>The record button: starts a take, or ends the one running and saves it; while a
    /// take plays back, it stops the playback instead.</summary>
    public void Toggle()
    {
        if (PlayingBack && !Recording)
        {
            StopPlayback();
            return;
        }
        if (!Recording)
        {
            Recording = true;
            _presses.Clear();
            _unresolved.Clear();
            _beatBars.Clear();
            _startFrame = Now;
            // The bar playing as the take begins, from where it is, and any bar already set to come.
            foreach (var bar in Beat?.Bars ?? [])
            {
                _beatBars[bar.Voice] = _presses.Count;
                _presses.Add(new TakePress(Math.Max(0, bar.Start - _startFrame), ActionOf(bar.Clip.Path), Syt?.b ?? 0,
                    bar.Clip.Path, bar.Gain, From: Math.Max(0, _startFrame - bar.Start)));
            }
            _startedAt = DateTimeOffset.UtcNow;
            _path = Runtime.TakesFolder is string folder
                ? Path.Combine(folder, $"take-{_startedAt:yyyyMMdd-HHmmss}.json")
                : null;
            _savedAt = Time.Now;
            _savedCount = -1;
            Runtime.Trace.Emit("take.start");
            return;
        }
        Resolve(final: true);
        Recording = false;
        var take = Snapshot();
        LastTake = take;
        Save(take);
        Runtime.Trace.Emit("take.end", ("presses", take.Presses.Count), ("frames", take.Length));
    }

    /// <summary>Plays <paramref name="take"/> back from now.</summary>
    public void Play(Take take)
    {
        StopPlayback();
        _playing = take;
        Beat?.Hold(take.Presses.Any(p => p.Action == BeatAction));
        _playStart = Now + PlaybackLead;
        _nextPose = 0;
        foreach (var p in take.Presses)
            _playbackVoices.Add(Runtime.Audio.PlayAt(new SoundClip(p.Clip), p.Gain, _playStart + p.At, p.From,
                p.Until is long until ? _playStart + until : long.MaxValue));
        Runtime.Trace.Emit("take.play", ("presses", take.Presses.Count));
    }

    public void StopPlayback()
    {
        if (_playing == null)
            return;
        foreach (int voice in _playbackVoices)
            Runtime.Audio.Stop(voice);
        _playbackVoices.Clear();
        _playing = null;
        Beat?.Hold(false);
    }

    public override void Update()
    {
        if (Recording)
        {
            Resolve(final: false);
            if (Time.Now - _savedAt >= SaveEverySeconds && _presses.Count != _savedCount)
            {
                _savedAt = Time.Now;
                _savedCount = _presses.Count;
                Save(Snapshot());
            }
        }
        if (Mark != null)
            Mark.Active = Recording;
        if (Button != null)
            Button.Label = PlayingBack && !Recording ? "STOP" : "REC";
        if (MarkText != null && Recording)
        {
            long seconds = Math.Max(0, (Now - _startFrame) / Mixer.SampleRate);
            MarkText.Value = $"REC {seconds / 60}:{seconds % 60:00}";
        }
        PlayPoses();
    }

    /// <summary>A sound a press or the beat started: kept with the frame it starts at, which the
    /// sound card tells once it has taken the voice (within a buffer).</summary>
    private void OnSound(SoundClip clip, float volume, int voice, long? frame)
    {
        if (!Recording)
            return;
        long at = Math.Max(0, (frame ?? Now) - _startFrame);
        if (ActionOf(clip.Path) == BeatAction)
            _beatBars[voice] = _presses.Count;
        _presses.Add(new TakePress(at, ActionOf(clip.Path), Syt?.b ?? 0, clip.Path, volume));
        if (voice != 0 && Runtime.Audio.Clock != null)
            _unresolved.Add((_presses.Count - 1, voice));
    }

    /// <summary>A bar of the beat stopped at <paramref name="frame"/>: the take stops it there too,
    /// and drops a bar that was set but never began.</summary>
    private void OnCut(int voice, long frame)
    {
        if (!Recording || !_beatBars.Remove(voice, out int index))
            return;
        _presses[index] = _presses[index] with { Until = Math.Max(0, frame - _startFrame) };
    }

    private void Resolve(bool final)
    {
        for (int i = _unresolved.Count - 1; i >= 0; i--)
        {
            var (index, voice) = _unresolved[i];
            if (Runtime.Audio.StartOf(voice) is long start)
            {
                _presses[index] = _presses[index] with { At = Math.Max(0, start - _startFrame) };
                _unresolved.RemoveAt(i);
            }
            else if (final)
                _unresolved.RemoveAt(i);
        }
    }

    private Take Snapshot()
    {
        var presses = _presses.Where(p => p.Until is not long until || until > p.At).OrderBy(p => p.At).ToList();
        long length = Math.Max(Now - _startFrame, presses.Count > 0 ? presses[^1].At : 0);
        return new Take($"Take {_startedAt.ToLocalTime():yyyy-MM-dd HH:mm}", _startedAt, length, presses);
    }

    /// <summary>Writes the take on a thread of its own, one save after another, never in the frame.</summary>
    private void Save(Take take)
    {
        if (_path is not string path)
            return;
        var log = Runtime.Log;
        _saving = _saving.ContinueWith(_ =>
        {
            try
            {
                TakeFile.Write(path, take);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"take {path} could not be saved ({e.Message})");
            }
        }, TaskScheduler.Default);
    }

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
            if (TriggerOf(press.Clip) is string trigger)
                animator?.SetTrigger(trigger);
        }
        if (_nextPose >= _playing.Presses.Count && now > _playStart + _playing.Length)
        {
            _playbackVoices.Clear();
            _playing = null;
            Beat?.Hold(false);
        }
    }

    /// <summary>The action a sound belongs to, by the sound bank's names (song2_YA.wav: the star).</summary>
    public static string ActionOf(string clip) => Suffix(clip) switch
    {
        "L" => "Left",
        "D" => "Down",
        "U" => "Up",
        "R" => "Right",
        "YA" or "QQ" => "Star",
        ['B', >= '1' and <= '9'] => BeatAction,
        _ => "Sound",
    };

    /// <summary>The action of a bar of the beat (song0_B1.wav).</summary>
    public const string BeatAction = "Beat";

    private static string? TriggerOf(string clip) => Suffix(clip) switch
    {
        "L" => Triggers.PoseLeft,
        "D" => Triggers.PoseDown,
        "U" => Triggers.PoseUp,
        "R" => Triggers.PoseRight,
        "YA" => Triggers.PoseYA,
        "QQ" => Triggers.PoseQQ,
        _ => null,
    };

    private static string Suffix(string clip)
    {
        string name = Path.GetFileNameWithoutExtension(clip);
        int underscore = name.LastIndexOf('_');
        return underscore < 0 ? "" : name[(underscore + 1)..];
    }
}
