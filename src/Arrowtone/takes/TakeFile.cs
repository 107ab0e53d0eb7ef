using System.Text.Json;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>
/// Takes as small versioned JSON files:
/// <code>
/// { "format": "arrowtone-take", "version": 5, "name": "Take 1", "created": "2026-12-30T07:50:00+00:00",
///   "sampleRate": 48000, "length": 96000,
///   "presses": [ { "at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 0.8 },
///                { "at": 0, "action": "Beat", "song": 0, "clip": "sounds/song0_B1.wav", "gain": 0.8,
///                  "from": 12000, "until": 40000 },
///                { "at": 24000, "action": "Star", "song": 0, "clip": "sounds/song0_QQ.wav", "gain": 0.8,
///                  "pose": "PoseQQ" },
///                { "at": 96000, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 0.8, "layer": 1 },
///                { "at": 96000, "action": "Up", "song": 0, "clip": "sounds/song0_U.wav", "gain": 0.8, "layer": 2,
///                  "volume": 0.5 } ] }
/// </code>
/// A sound played in a tempo or swing other than its song's own also holds the feel it played in
/// and the one it was made in, from which the game makes it again:
/// <c>"bpm": 110, "swing": 30, "swingOn": 8, "madeBpm": 92, "madeSwing": 22, "madeSwingOn": 16</c>.
/// <c>from</c> (frames into the sound the take began), <c>until</c> (the frame of the take it
/// was stopped at), <c>pose</c> (a pose other than the action's own), <c>layer</c> (the loop
/// layer whose repeat it is) and <c>volume</c> (that layer's volume, 0 to 1, where it was not
/// full) are there only when they apply; version 1 files have none of the first three, version
/// 2 files no layer, version 3 files no volume (their layers play at full volume). A take's layers are numbered 1 to 8 (more where
/// layers were removed and others made while it recorded) in the order they began; a file that
/// holds other numbers (the game's count over its whole run, as files were written before) reads
/// with its layers numbered so, in the order of its numbers, and is left as it is on disk.
/// A take that ended with loop layers holds them, with the song and tempo they played in, to
/// bring back onto the stage: <c>"loops": { "song": 0, "bpm": 110, "swing": 0, "swingOn": 16,
/// "layers": [ { "bars": 2, "volume": 0.8, "muted": true, "notes": [ { "bar": 0, "into": 0.25,
/// "action": "Left", "clip": "sounds/song0_L.wav", "gain": 0.8 } ] } ] }</c>, the feel only
/// where it is not the song's own, <c>muted</c> only when it is, a note's <c>pose</c> as a press's.
/// A clip names a sound of the content folder, or one of the player's own by the name the game
/// gives it (<c>mine/HASH.wav</c>), and nothing else. A byte order mark is fine. Every
/// problem of a file is one <see cref="TakeException"/> naming the file and the JSON path.
/// </summary>
public static class TakeFile
{
    public const int MaxBytes = 16 << 20;

    /// <summary>The longest take a file may hold, and so the furthest frame it may name: a day.</summary>
    public const long MaxFrames = (long)Mixer.SampleRate * 60 * 60 * 24;

    /// <summary>Reads the take at <paramref name="path"/>. The kind of file is asked first and only
    /// a regular one is opened (a pipe or a device named like a take is refused, never waited on),
    /// and the read stops at <see cref="MaxBytes"/> read, whatever size the file reports.</summary>
    public static Take Read(string path)
    {
        byte[] bytes;
        var kind = RegularFile.KindOf(path);
        if (kind is not (RegularFile.Kind.Regular or RegularFile.Kind.Unknown))
            throw new TakeException(path, "", kind == RegularFile.Kind.Missing ? "does not exist" : $"is {RegularFile.Describe(kind)}, not a take file");
        try
        {
            bytes = RegularFile.ReadAtMost(path, MaxBytes, out bool tooBig);
            if (tooBig)
                throw new TakeException(path, "", $"is larger than {MaxBytes >> 20} MB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TakeException(path, "", $"cannot be read ({e.Message})");
        }
        return Parse(path, bytes);
    }

    public static Take Parse(string file, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            ReadOnlyMemory<byte> text = bytes;
            if (text.Span.StartsWith("\uFEFF"u8))
                text = text[3..];
            if (!System.Text.Unicode.Utf8.IsValid(text.Span))
                throw new TakeException(file, "", "is not UTF-8 text");
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new TakeException(file, "$", $"not valid JSON at line {e.LineNumber + 1}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TakeException(file, "$", "expected an object");
            if (Text(file, root, "$", "format") != Take.Format)
                throw new TakeException(file, "$.format", $"expected \"{Take.Format}\"");
            long version = Whole(file, root, "$", "version", 1, long.MaxValue);
            if (version > Take.Version)
                throw new TakeException(file, "$.version", $"version {version} is newer than this game reads ({Take.Version})");
            if (Whole(file, root, "$", "sampleRate", 1, long.MaxValue) != Mixer.SampleRate)
                throw new TakeException(file, "$.sampleRate", $"expected {Mixer.SampleRate}");
            string name = Text(file, root, "$", "name");
            string createdText = Text(file, root, "$", "created");
            if (!DateTimeOffset.TryParse(createdText, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var created))
                throw new TakeException(file, "$.created", "expected a date and time");
            long length = Whole(file, root, "$", "length", 0, MaxFrames);
            if (!root.TryGetProperty("presses", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new TakeException(file, "$.presses", "expected a list of presses");
            var presses = new List<TakePress>();
            long last = 0;
            int i = 0;
            foreach (var p in list.EnumerateArray())
            {
                string at = JsonPath.Index("$.presses", i++);
                if (p.ValueKind != JsonValueKind.Object)
                    throw new TakeException(file, at, "expected a press");
                long when = Whole(file, p, at, "at", 0, length);
                if (when < last)
                    throw new TakeException(file, $"{at}.at", "presses must be in the order they were played");
                last = when;
                string clip = SoundOf(file, p, at);
                if (p.TryGetProperty("bpm", out _))
                    clip = StretchedClip.Name(clip, FeelOf(file, p, at, "made", 20, 400), FeelOf(file, p, at, "", Feel.SlowestBpm, Feel.FastestBpm));
                float gain = Fraction(file, p, at, "gain", 0, 4, GainWords);
                long from = p.TryGetProperty("from", out _) ? Whole(file, p, at, "from", 0, MaxFrames) : 0;
                long? until = p.TryGetProperty("until", out _) ? Whole(file, p, at, "until", when, MaxFrames) : null;
                string? pose = PoseOf(file, p, at);
                int? layer = p.TryGetProperty("layer", out _) ? (int)Whole(file, p, at, "layer", 1, int.MaxValue) : null;
                float volume = p.TryGetProperty("volume", out _) ? Fraction(file, p, at, "volume", 0, 1, VolumeWords) : 1;
                presses.Add(new TakePress(when, Text(file, p, at, "action"), (int)Whole(file, p, at, "song", 0, 1000), clip, gain, from, until, pose, layer,
                    volume));
            }
            var loops = root.TryGetProperty("loops", out var set) ? LoopsOf(file, set) : null;
            var sounds = root.TryGetProperty("sounds", out var carried) ? SoundsOf(file, carried) : null;
            return new Take(name, created, length, Take.NumberLayers(presses), loops, sounds);
        }
    }

    /// <summary>The most notes a layer may hold: a press every sixteenth for eight bars, many times over.</summary>
    public const int MaxNotes = 4096;

    /// <summary>The largest copy of a sound a take carries: 4 s of 48 kHz 16-bit stereo and its header.</summary>
    private const int MostSoundBytes = 4 * Mixer.SampleRate * 4 + 1024;

    /// <summary>The take's own copies of the player's sounds: each named as the game names them,
    /// and holding the sound its name says (what a sound holds names it).</summary>
    private static Dictionary<string, byte[]> SoundsOf(string file, JsonElement sounds)
    {
        if (sounds.ValueKind != JsonValueKind.Object)
            throw new TakeException(file, "$.sounds", "expected an object of the player's sounds");
        var kept = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var sound in sounds.EnumerateObject())
        {
            string at = JsonPath.Property("$.sounds", sound.Name);
            if (OwnSounds.FileOf("", sound.Name) == null)
                throw new TakeException(file, at, "is not the name of a sound of the player's");
            byte[] wav;
            try
            {
                wav = sound.Value.ValueKind == JsonValueKind.String ? Convert.FromBase64String(sound.Value.GetString()!) : [];
            }
            catch (FormatException)
            {
                wav = [];
            }
            if (wav.Length == 0 || wav.Length > MostSoundBytes)
                throw new TakeException(file, at, "expected a sound's WAV file in base64, of at most 4 s");
            if (OwnSounds.NameOf(wav) != sound.Name)
                throw new TakeException(file, at, "does not hold the sound its name says");
            kept[sound.Name] = wav;
        }
        return kept;
    }

    private static Rhythm.LoopSet LoopsOf(string file, JsonElement set)
    {
        const string at = "$.loops";
        if (set.ValueKind != JsonValueKind.Object)
            throw new TakeException(file, at, "expected the loop layers");
        int song = (int)Whole(file, set, at, "song", 0, 1000);
        Feel? feel = set.TryGetProperty("bpm", out _) ? FeelOf(file, set, at, "", Feel.SlowestBpm, Feel.FastestBpm) : null;
        if (!set.TryGetProperty("layers", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new TakeException(file, $"{at}.layers", "expected a list of layers");
        var layers = new List<Rhythm.LoopSet.Layer>();
        foreach (var l in list.EnumerateArray())
        {
            string here = JsonPath.Index($"{at}.layers", layers.Count);
            if (l.ValueKind != JsonValueKind.Object)
                throw new TakeException(file, here, "expected a layer");
            if (layers.Count == Rhythm.Looper.MaxLayers)
                throw new TakeException(file, here, $"a take holds at most {Rhythm.Looper.MaxLayers} layers");
            int bars = (int)Whole(file, l, here, "bars", 1, Rhythm.LoopSettings.Lengths[^1]);
            float volume = Fraction(file, l, here, "volume", 0, 1, VolumeWords);
            bool muted = l.TryGetProperty("muted", out var m) && (m.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? m.GetBoolean() : throw new TakeException(file, $"{here}.muted", "expected true or false"));
            if (!l.TryGetProperty("notes", out var notes) || notes.ValueKind != JsonValueKind.Array)
                throw new TakeException(file, $"{here}.notes", "expected a list of notes");
            var kept = new List<Rhythm.LoopSet.Note>();
            foreach (var n in notes.EnumerateArray())
            {
                string place = JsonPath.Index($"{here}.notes", kept.Count);
                if (kept.Count == MaxNotes)
                    throw new TakeException(file, place, $"a layer holds at most {MaxNotes} notes");
                if (n.ValueKind != JsonValueKind.Object)
                    throw new TakeException(file, place, "expected a note");
                int bar = (int)Whole(file, n, place, "bar", 0, bars - 1);
                double into = n.TryGetProperty("into", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetDouble(out double iv) && iv is >= 0 and < 1
                    ? iv : throw new TakeException(file, $"{place}.into", "expected a share of the bar from 0 up to 1");
                kept.Add(new Rhythm.LoopSet.Note(bar, into, Text(file, n, place, "action"), PoseOf(file, n, place), SoundOf(file, n, place),
                    Fraction(file, n, place, "gain", 0, 4, GainWords)));
            }
            layers.Add(new Rhythm.LoopSet.Layer(layers.Count + 1, bars, volume, muted, kept));
        }
        return new Rhythm.LoopSet(song, feel, layers);
    }

    /// <summary>A sound of the content's sounds folder, named as the game names them.</summary>
    private static string SoundOf(string file, JsonElement e, string at)
    {
        string clip = Text(file, e, at, "clip");
        // A sound of the content's, or one of the player's own by the name the game gives it.
        bool own = OwnSounds.FileOf("", clip) != null;
        if (!own && (!ContentLibrary.IsSafeRelative(clip) || !clip.StartsWith("sounds/", StringComparison.Ordinal) || !clip.EndsWith(".wav", StringComparison.Ordinal)))
            throw new TakeException(file, $"{at}.clip", $"\"{clip}\" is not a sound of the game");
        return clip;
    }

    private const string GainWords = "a gain from 0 to 4";
    private const string VolumeWords = "a volume from 0 to 1";

    /// <summary>A pose of the character other than the action's own, where one is given.</summary>
    private static string? PoseOf(string file, JsonElement e, string at)
    {
        string? pose = e.TryGetProperty("pose", out _) ? Text(file, e, at, "pose") : null;
        if (pose != null && !Actions.Poses.Contains(pose))
            throw new TakeException(file, $"{at}.pose", $"\"{pose}\" is not a pose of the character");
        return pose;
    }

    private static float Fraction(string file, JsonElement e, string at, string property, float min, float max, string what) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && f >= min && f <= max
            ? f : throw new TakeException(file, JsonPath.Property(at, property), $"expected {what}");

    /// <summary>Writes the take over its own file at <paramref name="path"/>, whole or not at all
    /// (<see cref="AtomicFile"/>).</summary>
    public static void Write(string path, Take take)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, stream => WriteJson(stream, take));
    }

    /// <summary><paramref name="take"/> with its own copy of each of the player's sounds it plays,
    /// read from <paramref name="ownSounds"/> where it has none yet; a sound not there stays uncopied.</summary>
    public static Take WithSounds(Take take, string? ownSounds)
    {
        var carried = take.Sounds ?? new Dictionary<string, byte[]>();
        var missing = take.OwnClips().Where(c => !carried.ContainsKey(c)).ToList();
        if (missing.Count == 0 || ownSounds == null)
            return take;
        var sounds = new Dictionary<string, byte[]>(carried, StringComparer.Ordinal);
        foreach (string clip in missing)
            if (OwnSounds.FileOf(ownSounds, clip) is string file && File.Exists(file) && new FileInfo(file).Length <= MostSoundBytes)
                sounds[clip] = File.ReadAllBytes(file);
        return take with { Sounds = sounds };
    }

    /// <summary>Keeps the player's sounds <paramref name="take"/> carries in <paramref name="ownSounds"/>,
    /// where they are not yet: a take from another machine then plays them.</summary>
    public static void RestoreSounds(Take take, string ownSounds)
    {
        // Each copy's name was checked against its bytes when the take was read.
        foreach (var (clip, wav) in take.Sounds ?? new Dictionary<string, byte[]>())
            if (OwnSounds.FileOf(ownSounds, clip) is string file && !File.Exists(file))
                OwnSounds.Restore(ownSounds, wav);
    }

    /// <summary>Writes a new take in <paramref name="folder"/> under a name of its own from its
    /// start time, <c>take-yyyyMMdd-HHmmss.json</c>, or <c>...-2.json</c>, <c>-3</c> and on when
    /// that is taken: never over another take, also one another game is writing at the same
    /// moment. Returns the path.</summary>
    public static string Create(string folder, DateTimeOffset started, Take take)
    {
        Directory.CreateDirectory(folder);
        string stem = $"take-{started.UtcDateTime:yyyyMMdd-HHmmss}";
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(folder, n == 1 ? $"{stem}.json" : $"{stem}-{n}.json");
            try
            {
                AtomicFile.Write(path, stream => WriteJson(stream, take), replace: false);
                return path;
            }
            catch (IOException) when (n < 1000 && Taken(path))
            {
            }
        }
    }

    /// <summary>Orders take files as they were made: by the time in the name, then by the number
    /// after it (none is 1).</summary>
    public static (string Stamp, int Number) NameKey(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        int dash = name.LastIndexOf('-');
        return dash > "take-yyyyMMdd".Length && int.TryParse(name.AsSpan(dash + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? (name[..dash], n) : (name, 1);
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || RegularFile.IsLink(path);

    private static void WriteJson(Stream stream, Take take)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", Take.Format);
        w.WriteNumber("version", Take.Version);
        w.WriteString("name", take.Name);
        w.WriteString("created", take.Created.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteNumber("sampleRate", Mixer.SampleRate);
        w.WriteNumber("length", take.Length);
        w.WriteStartArray("presses");
        foreach (var p in take.Presses)
        {
            w.WriteStartObject();
            w.WriteNumber("at", p.At);
            w.WriteString("action", p.Action);
            w.WriteNumber("song", p.Song);
            if (StretchedClip.TryParse(p.Clip, out string clip, out var made, out var played))
            {
                w.WriteString("clip", clip);
                WriteFeel(w, "", played);
                WriteFeel(w, "made", made);
            }
            else
                w.WriteString("clip", p.Clip);
            w.WriteNumber("gain", p.Gain);
            if (p.From > 0)
                w.WriteNumber("from", p.From);
            if (p.Until is long until)
                w.WriteNumber("until", until);
            if (p.Pose != null)
                w.WriteString("pose", p.Pose);
            if (p.Layer is int layer)
                w.WriteNumber("layer", layer);
            if (p.Volume != 1)
                w.WriteNumber("volume", p.Volume);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (take.Loops is Rhythm.LoopSet loops)
            WriteLoops(w, loops);
        // Only the sounds it plays: a copy kept from an earlier version of the take is left out.
        var own = take.OwnClips().Where(c => take.Sounds?.ContainsKey(c) == true).ToList();
        if (own.Count > 0)
        {
            w.WriteStartObject("sounds");
            foreach (string clip in own)
                w.WriteBase64String(clip, take.Sounds![clip]);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteLoops(Utf8JsonWriter w, Rhythm.LoopSet loops)
    {
        w.WriteStartObject("loops");
        w.WriteNumber("song", loops.Song);
        if (loops.Feel is Feel feel)
            WriteFeel(w, "", feel);
        w.WriteStartArray("layers");
        foreach (var layer in loops.Layers)
        {
            w.WriteStartObject();
            w.WriteNumber("bars", layer.Bars);
            w.WriteNumber("volume", layer.Volume);
            if (layer.Muted)
                w.WriteBoolean("muted", true);
            w.WriteStartArray("notes");
            foreach (var note in layer.Notes)
            {
                w.WriteStartObject();
                w.WriteNumber("bar", note.Bar);
                w.WriteNumber("into", note.Into);
                w.WriteString("action", note.Action);
                if (note.Pose != null)
                    w.WriteString("pose", note.Pose);
                w.WriteString("clip", note.Clip);
                w.WriteNumber("gain", note.Gain);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A sound played in a feel other than its own holds that feel (<c>bpm</c>,
    /// <c>swing</c> in percent, <c>swingOn</c> 8 or 16) and the one it was made in (the same,
    /// after <c>made</c>).</summary>
    private static void WriteFeel(Utf8JsonWriter w, string prefix, Feel feel)
    {
        w.WriteNumber(Key(prefix, "bpm"), feel.Bpm);
        w.WriteNumber(Key(prefix, "swing"), feel.Swing);
        w.WriteNumber(Key(prefix, "swingOn"), feel.Eighths ? 8 : 16);
    }

    private static Feel FeelOf(string file, JsonElement p, string at, string prefix, int slowest, int fastest)
    {
        string on = Key(prefix, "swingOn");
        long step = Whole(file, p, at, on, 8, 16);
        if (step is not (8 or 16))
            throw new TakeException(file, JsonPath.Property(at, on), "expected 8 or 16");
        var feel = new Feel((int)Whole(file, p, at, Key(prefix, "bpm"), slowest, fastest), (int)Whole(file, p, at, Key(prefix, "swing"), 0, Feel.MostSwing),
            step == 8);
        return feel with { Eighths = feel.Swing != 0 && feel.Eighths };
    }

    private static string Key(string prefix, string name) => prefix.Length == 0 ? name : prefix + char.ToUpperInvariant(name[0]) + name[1..];

    private static string Text(string file, JsonElement e, string at, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new TakeException(file, JsonPath.Property(at, property), "expected a text");

    private static long Whole(string file, JsonElement e, string at, string property, long min, long max) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= min && n <= max
            ? n
            : throw new TakeException(file, JsonPath.Property(at, property), $"expected a whole number from {min} to {max}");
}
