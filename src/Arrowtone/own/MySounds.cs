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

    public override void Update()
    {
        while (Runtime.TryTakeOpened(path => !TakesFolder.IsTakeFile(path), out string path))
            Bring(path, ActionAt(Runtime.MousePosition));
        bool own = Syt != null && Syt.CurrentSong == SongIndex;
        for (int i = 0; i < (EmptyLabels?.Count ?? 0); i++)
            if (EmptyLabels![i] is GameObject label)
                label.Active = own && i < ActionsByButton.Length && !_clips.ContainsKey(ActionsByButton[i]);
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
                Looper?.Tell(TakesFolderLine(line));
                if (clip == null)
                    return;
                Use(action, clip);
                Runtime.Trace.Emit("mysounds.kept", ("action", action), ("clip", clip));
                var sound = new SoundClip(clip);
                Runtime.Audio.MakeReady([sound]).ContinueWith(_ => reports.Post(this, "MySounds",
                    () => Runtime.Transport.Schedule(new SoundRequest(sound, 0.8f, Runtime.Transport.Current))));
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
