using System.Text.Json;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;
using Arrowtone.Stage;
using Arrowtone.Takes;

namespace Arrowtone.Own;

/// <summary>
/// The player's own song ("My sounds"): which sound each of its actions plays, and how a sound
/// becomes one of them.
/// <list type="bullet">
/// <item>A sound file dropped on an action's button (WAV, FLAC, Ogg Vorbis or MP3; whichever song
/// plays) is read off the game's thread, its start trimmed to its first sound, faded, cut to
/// 4 s and brought to the loudness of the shipped songs' buttons (<see cref="SoundShaper"/>),
/// kept among the player's sounds (<see cref="OwnSounds"/>) and made that action's sound in the
/// own song (the fifth's both branches), then played once. A file that cannot be read, or holds
/// nothing above its noise, is named in one line on the stage and changes nothing.</item>
/// <item>Which sound each action plays is kept in <c>mine.json</c> beside the sounds, written
/// whole, and read when the stage opens; a sound a take played stays among the player's sounds
/// when the action gets another, so the take plays as it was.</item>
/// <item>While the own song is chosen, an action with no sound yet says "empty" under its button,
/// and plays no sound (its pose still strikes).</item>
/// <item>Recording, while the own song is chosen: REC SOUND arms the next action pressed (the
/// press itself does what it always does), and that press starts the microphone (the system's
/// default input) for up to <see cref="RecordSeconds"/>, the button counting the seconds left and
/// a meter showing the level; REC SOUND again stops it sooner. The recording is shaped as a file
/// is, played back at once, and KEEP makes it the action's sound, AGAIN records it anew. No
/// microphone, a refused one or a silent one is said in one line, and nothing else changes.</item>
/// </list>
/// </summary>
public sealed class MySounds : Component
{
    /// <summary>How much of a file is read: more than a sound keeps, for the silence before it.</summary>
    public const double ReadSeconds = 10;
    public const string BindingsFile = "mine.json";

    public SongCatalogue? Catalogue;
    public Syt? Syt;
    public Looper? Looper;
    /// <summary>The action buttons, in the order of their <see cref="Contro.LDUR"/>.</summary>
    public List<GameObject?>? Buttons;
    /// <summary>The "empty" label under each action button, in the same order.</summary>
    public List<GameObject?>? EmptyLabels;
    /// <summary>REC SOUND: shown while the own song is chosen; its label says what it does next.</summary>
    public Button? RecordButton;
    /// <summary>The level meter, a bar whose width follows the input while it records.</summary>
    public GameObject? Meter;
    /// <summary>The meter's track, shown with it.</summary>
    public GameObject? MeterBack;
    public float MeterWidth = 180;
    /// <summary>KEEP and AGAIN, shown while a recording waits for the player's answer.</summary>
    public GameObject? KeepButton;
    public GameObject? AgainButton;
    public double RecordSeconds = 4;

    private enum Step { Idle, Armed, Starting, Recording, Shaping, Review }

    private Step _step;
    /// <summary>The action a recording is for.</summary>
    private string? _recordingFor;
    private double _recordUntil;
    /// <summary>What the microphone heard, mono at the mixer's rate.</summary>
    private float[] _heard = [];
    private int _heardCount;
    /// <summary>The recording that waits for KEEP or AGAIN, kept among the player's sounds.</summary>
    private string? _pending;

    private static readonly string[] ActionsByButton = [Actions.Left, Actions.Down, Actions.Up, Actions.Right, Actions.Star];

    /// <summary>The clip each action plays in the own song, as kept.</summary>
    private readonly Dictionary<string, string> _clips = new(StringComparer.Ordinal);
    private double? _loudness;

    /// <summary>The own song's index in the catalogue, or -1 when it has none.</summary>
    public int SongIndex
    {
        get
        {
            for (int i = 0; i < (Catalogue?.Count ?? 0); i++)
                if (Catalogue!.Song(i)?.Own == true)
                    return i;
            return -1;
        }
    }

    /// <summary>The clip <paramref name="action"/> plays in the own song, or null while it has none.</summary>
    public string? ClipOf(string action) => _clips.GetValueOrDefault(action);

    public override void Start()
    {
        foreach (var button in Buttons ?? [])
            if (button?.GetComponent<Contro>() is Contro contro)
                contro.Pressed += OnPressed;
        if (Runtime.SoundsFolder is not string folder)
            return;
        var reports = Runtime.Reports;
        Task.Run(() =>
        {
            var kept = Read(folder);
            reports.Post(this, "MySounds", () =>
            {
                foreach (var (action, clip) in kept)
                    Use(action, clip);
            });
        });
    }

    public override void OnDestroy()
    {
        foreach (var button in Buttons ?? [])
            if (button?.GetComponent<Contro>() is Contro contro)
                contro.Pressed -= OnPressed;
        if (_step is Step.Starting or Step.Recording)
            Runtime.Capture.Stop();
    }

    public override void Update()
    {
        while (Runtime.TryTakeOpened(path => !TakesFolder.IsTakeFile(path), out string path))
            Bring(path, ActionAt(Runtime.MousePosition));
        if (_step == Step.Recording)
            Listen();
        bool own = Syt != null && Syt.CurrentSong == SongIndex;
        for (int i = 0; i < (EmptyLabels?.Count ?? 0); i++)
            if (EmptyLabels![i] is GameObject label)
                label.Active = own && i < ActionsByButton.Length && !_clips.ContainsKey(ActionsByButton[i]);
        Show(own);
    }

    /// <summary>REC SOUND: arms the next action pressed; again, while armed, disarms; while it
    /// records, stops the recording there.</summary>
    public void RecordSound()
    {
        switch (_step)
        {
            case Step.Idle or Step.Review:
                _pending = null;
                _step = Step.Armed;
                Say("Press the button your sound is for");
                break;
            case Step.Armed:
                _step = Step.Idle;
                break;
            case Step.Recording:
                Finish();
                break;
        }
    }

    /// <summary>KEEP: the recording under review becomes its action's sound.</summary>
    public void KeepSound()
    {
        if (_step != Step.Review || _pending == null || _recordingFor == null)
            return;
        Keep(_recordingFor, _pending, $"Your recording is your {_recordingFor} sound now");
        _pending = null;
        _step = Step.Idle;
    }

    /// <summary>AGAIN: records the same action anew; the recording under review is let go.</summary>
    public void AgainSound()
    {
        if (_step != Step.Review || _recordingFor == null)
            return;
        _pending = null;
        StartRecording(_recordingFor);
    }

    private void OnPressed(string action)
    {
        if (_step == Step.Armed)
            StartRecording(action);
    }

    /// <summary>Opens the microphone off the game's thread (a sound server that does not answer
    /// takes up to two seconds to say so), then records.</summary>
    private void StartRecording(string action)
    {
        _recordingFor = action;
        _step = Step.Starting;
        var capture = Runtime.Capture;
        var reports = Runtime.Reports;
        Task.Run(() =>
        {
            string? problem = capture.Start();
            reports.Post(this, "MySounds", () =>
            {
                if (_step != Step.Starting)
                {
                    capture.Stop();
                    return;
                }
                if (problem != null)
                {
                    _step = Step.Idle;
                    Say($"Cannot record: {problem}");
                    Runtime.Trace.Emit("mysounds.unrecorded", ("why", problem));
                    return;
                }
                int most = (int)(RecordSeconds * Mixer.SampleRate);
                if (_heard.Length != most)
                    _heard = new float[most];
                _heardCount = 0;
                _recordUntil = Time.Now + RecordSeconds;
                _step = Step.Recording;
                Runtime.Trace.Emit("mysounds.recording", ("action", action));
            });
        });
    }

    /// <summary>Takes what the microphone heard since the last frame, until the recording's time is up.</summary>
    private void Listen()
    {
        var capture = Runtime.Capture;
        _heardCount += capture.Read(_heard.AsSpan(_heardCount));
        if (capture.Problem is string problem)
        {
            capture.Stop();
            _step = Step.Idle;
            Say($"The recording stopped: {problem}");
            return;
        }
        if (_heardCount >= _heard.Length || Time.Now >= _recordUntil)
            Finish();
    }

    /// <summary>Ends the recording: shaped off the game's thread, kept among the player's sounds
    /// and played back at once for KEEP or AGAIN; a silent one is said and let go.</summary>
    private void Finish()
    {
        var capture = Runtime.Capture;
        _heardCount += capture.Read(_heard.AsSpan(_heardCount));
        capture.Stop();
        _step = Step.Shaping;
        var heard = _heard.AsSpan(0, _heardCount).ToArray();
        string content = Runtime.Content.Root;
        string? folder = Runtime.SoundsFolder;
        double? loudness = _loudness;
        var reports = Runtime.Reports;
        Task.Run(() =>
        {
            string? clip = null, line = null;
            double target = loudness ?? ShippedLoudness(content);
            var stereo = new float[2 * heard.Length];
            for (int i = 0; i < heard.Length; i++)
                stereo[2 * i] = stereo[2 * i + 1] = heard[i];
            var shaped = SoundShaper.Shape(stereo, target);
            if (shaped == null)
                line = "Nothing was heard: the microphone is silent (is it muted, or turned down?)";
            else if (folder == null)
                line = "This game keeps no sounds of yours";
            else
                try
                {
                    clip = OwnSounds.Keep(folder, shaped);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    line = $"Your recording could not be kept ({TakesFolder.Plain(e)})";
                }
            reports.Post(this, "MySounds", () =>
            {
                _loudness ??= target;
                if (_step != Step.Shaping)
                    return;
                if (clip == null)
                {
                    _step = Step.Idle;
                    Say(line!);
                    Runtime.Trace.Emit("mysounds.unrecorded", ("why", line));
                    return;
                }
                _pending = clip;
                _step = Step.Review;
                Say("That is your recording: KEEP it, or record it AGAIN");
                Runtime.Trace.Emit("mysounds.recorded", ("action", _recordingFor), ("clip", clip), ("frames", shaped!.Length / 2));
                PlayOnce(clip);
            });
        });
    }

    private static readonly string[] SecondsLeft = ["STOP 1", "STOP 2", "STOP 3", "STOP 4", "STOP 5", "STOP 6", "STOP 7", "STOP 8"];

    /// <summary>REC SOUND's label and colour, the meter, KEEP and AGAIN, as the recording stands.</summary>
    private void Show(bool own)
    {
        if (RecordButton != null)
        {
            RecordButton.GameObject.Active = own || _step != Step.Idle;
            RecordButton.Label = _step switch
            {
                Step.Armed => "PRESS ONE",
                Step.Starting => "...",
                Step.Recording => SecondsLeft[Math.Clamp((int)Math.Ceiling(_recordUntil - Time.Now), 1, SecondsLeft.Length) - 1],
                _ => "REC SOUND",
            };
        }
        if (MeterBack != null)
            MeterBack.Active = _step == Step.Recording;
        if (Meter != null)
        {
            Meter.Active = _step == Step.Recording;
            if (Meter.Active && Meter.GetComponent<Box>() is Box bar)
            {
                float width = Math.Max(4, MeterWidth * Math.Clamp(Runtime.Capture.Level, 0, 1));
                bar.Size = new System.Numerics.Vector2(width, bar.Size.Y);
                Meter.Position = new System.Numerics.Vector2(_meterLeft ??= Meter.Position.X - MeterWidth / 2, Meter.Position.Y) +
                    new System.Numerics.Vector2(width / 2, 0);
            }
        }
        if (KeepButton != null)
            KeepButton.Active = _step == Step.Review;
        if (AgainButton != null)
            AgainButton.Active = _step == Step.Review;
    }

    /// <summary>The meter's left end, where the scene put its middle less half its width.</summary>
    private float? _meterLeft;

    private void Say(string line) => Looper?.Tell(TakesFolderLine(line));

    /// <summary>Makes <paramref name="clip"/> the own song's sound of <paramref name="action"/>,
    /// kept (written off the game's thread), and says so.</summary>
    private void Keep(string action, string clip, string line)
    {
        Use(action, clip);
        Say(line);
        Runtime.Trace.Emit("mysounds.kept", ("action", action), ("clip", clip));
        if (Runtime.SoundsFolder is string folder)
        {
            var clips = new Dictionary<string, string>(_clips, StringComparer.Ordinal);
            var log = Runtime.Log;
            Task.Run(() =>
            {
                try
                {
                    Write(folder, clips);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"the player's sounds could not be noted in {folder}: {TakesFolder.Plain(e)}");
                }
            });
        }
    }

    /// <summary>Plays <paramref name="clip"/> once, as soon as it is decoded.</summary>
    private void PlayOnce(string clip)
    {
        var sound = new SoundClip(clip);
        var reports = Runtime.Reports;
        Runtime.Audio.MakeReady([sound]).ContinueWith(_ => reports.Post(this, "MySounds",
            () => Runtime.Transport.Schedule(new SoundRequest(sound, 0.8f, Runtime.Transport.Current))));
    }

    /// <summary>The action whose button holds <paramref name="point"/> of the canvas, or null.</summary>
    private string? ActionAt(System.Numerics.Vector2 point)
    {
        for (int i = 0; i < (Buttons?.Count ?? 0) && i < ActionsByButton.Length; i++)
            if (Buttons![i] is { ActiveInHierarchy: true } button && button.GetComponent<Button>() is Button b && button.WorldRect(b.Size).Contains(point))
                return ActionsByButton[i];
        return null;
    }

    /// <summary>Makes the sound in <paramref name="path"/> the own song's sound of <paramref name="action"/>.</summary>
    public void Bring(string path, string? action)
    {
        string name = Path.GetFileName(path);
        if (action == null)
        {
            Looper?.Tell(TakesFolderLine($"To make {name} yours, drop it on one of the five buttons"));
            return;
        }
        if (Runtime.SoundsFolder is not string folder || SongIndex < 0)
        {
            Looper?.Tell(TakesFolderLine("This game keeps no sounds of yours"));
            return;
        }
        string content = Runtime.Content.Root;
        var known = new Dictionary<string, string>(_clips, StringComparer.Ordinal);
        double? loudness = _loudness;
        var reports = Runtime.Reports;
        Task.Run(() =>
        {
            string? clip = null, line;
            try
            {
                double target = loudness ?? ShippedLoudness(content);
                var shaped = SoundShaper.Shape(SoundFile.Read(path, ReadSeconds), target);
                if (shaped == null)
                    line = $"{name} holds nothing louder than its noise";
                else
                {
                    clip = OwnSounds.Keep(folder, shaped);
                    known[action] = clip;
                    Write(folder, known);
                    line = $"{name} is your {action} sound now";
                }
                loudness = target;
            }
            catch (SoundFileException e)
            {
                (clip, line) = (null, $"{name} {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                (clip, line) = (null, $"{name} could not be kept ({TakesFolder.Plain(e)})");
            }
            reports.Post(this, "MySounds", () =>
            {
                _loudness ??= loudness;
                if (clip == null)
                    Runtime.Log.Warning($"{path}: {line}; nothing changed");
                else
                    Runtime.Log.Info($"{path}: {line}");
                Say(line);
                if (clip == null)
                    return;
                Use(action, clip);
                Runtime.Trace.Emit("mysounds.kept", ("action", action), ("clip", clip));
                PlayOnce(clip);
            });
        });
    }

    private static string TakesFolderLine(string line) => TakesFolder.Fit(line, 64);

    /// <summary>Gives the own song's template of <paramref name="action"/> (the fifth's both
    /// branches) the sound <paramref name="clip"/>.</summary>
    private void Use(string action, string clip)
    {
        if (Catalogue?.Song(SongIndex) is not Song song)
            return;
        _clips[action] = clip;
        GameObject?[] templates = action == Actions.Star ? [song.YA, song.QQ] : [song.TemplateOf(action, null)];
        foreach (var template in templates)
            if (template?.GetComponent<SoundPlayer>() is SoundPlayer player)
                player.Clip = new SoundClip(clip);
    }

    /// <summary>The actions' sounds as kept in <paramref name="folder"/>; none when the file is not
    /// there or cannot be read, and a sound named in a way the folder never names one is left out.</summary>
    private static Dictionary<string, string> Read(string folder)
    {
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            string path = Path.Combine(folder, BindingsFile);
            if (RegularFile.KindOf(path) != RegularFile.Kind.Regular || new FileInfo(path).Length > 1 << 16)
                return kept;
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var entry in json.RootElement.EnumerateObject())
                if (ActionsByButton.Contains(entry.Name) && entry.Value.ValueKind == JsonValueKind.String &&
                    entry.Value.GetString() is string clip && OwnSounds.FileOf(folder, clip) is string file && File.Exists(file))
                    kept[entry.Name] = clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
        }
        return kept;
    }

    private static void Write(string folder, Dictionary<string, string> clips) =>
        AtomicFile.Write(Path.Combine(folder, BindingsFile), stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            foreach (string action in ActionsByButton)
                if (clips.TryGetValue(action, out string? clip))
                    w.WriteString(action, clip);
            w.WriteEndObject();
        });

    /// <summary>The loudness of the shipped songs' four arrow sounds, on average: where a sound of
    /// the player's is brought to.</summary>
    private static double ShippedLoudness(string content) =>
        Directory.GetFiles(Path.Combine(content, "sounds"), "song*.wav")
            .Where(f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), @"^song\d+_[LDUR]\.wav$"))
            .Select(f => SoundShaper.LoudnessDb(PcmClip.Load(f).Stereo)).DefaultIfEmpty(-16).Average();
}
