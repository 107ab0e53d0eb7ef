using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Storage;
using NAudio.Midi;

namespace Arrowtone.Takes;

/// <summary>
/// A take as a Standard MIDI File (format 1, <see cref="TicksPerQuarter"/> ticks a quarter), for a
/// music program: a tempo map from the songs the take played (a change where the groove, or with
/// no groove the presses, move to another song), then a track for the live presses, one for the
/// groove's bar lines and one for each loop layer. Each action is a note of its own
/// (<see cref="NoteOf"/>), a sixteenth long, at the tick of its sound's frame; the velocity is
/// its gain.
/// </summary>
public static class TakeMidi
{
    public const int TicksPerQuarter = 480;
    public const int GrooveChannel = 10;

    /// <summary>The note of a sound: the arrows C4, D4, E4, F4, the star G4 (its rare branch A4),
    /// a groove bar line C2.</summary>
    public static int NoteOf(TakePress press) => press.Action switch
    {
        Actions.Left => 60,
        Actions.Down => 62,
        Actions.Up => 64,
        Actions.Right => 65,
        Actions.Star => StretchedClip.FileOf(press.Clip).EndsWith("_QQ.wav", StringComparison.Ordinal) ? 69 : 67,
        Actions.Beat => 36,
        _ => 72,
    };

    /// <summary>Each song's tempo as the stage's beat holds it in <paramref name="scenes"/> (120
    /// for a song they do not name): the game's own while it runs, or the content's all built.</summary>
    public static Func<int, float> TemposOf(IEnumerable<Platform.Scene> scenes)
    {
        var bpm = new Dictionary<int, float>();
        foreach (var scene in scenes)
            foreach (var catalogue in scene.Objects().Select(o => o.GetComponent<Rhythm.SongCatalogue>()).OfType<Rhythm.SongCatalogue>())
                for (int song = 0; song < catalogue.Count; song++)
                    if (catalogue.TempoOf(song) is Rhythm.Tempo tempo)
                        bpm[song] = tempo.Bpm;
        return song => bpm.GetValueOrDefault(song, 120f);
    }

    /// <summary>Writes <paramref name="take"/> to <paramref name="output"/>, whole or not at all;
    /// <paramref name="bpmOf"/> gives each song's tempo.</summary>
    public static void Write(Take take, Func<int, float> bpmOf, string output, string takeFile)
    {
        if (RegularFile.SameFile(output, takeFile))
            throw new ExportException(output, "it is the take being exported");
        if (RegularFile.KindOf(output) is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular))
            throw new ExportException(output, "it is not a regular file");
        var events = Build(take, bpmOf);
        string target = RegularFile.KindOf(output) == RegularFile.Kind.Regular ? RegularFile.RealPath(output) : output;
        AtomicFile.Write(target, stream => MidiFile.Export(stream, events), shared: true);
    }

    /// <summary>The file's events, track by track.</summary>
    public static MidiEventCollection Build(Take take, Func<int, float> bpmOf)
    {
        var map = TempoMap(take, bpmOf);
        long TickOf(long frame)
        {
            var (from, tick, bpm) = map.Last(m => m.Frame <= frame);
            return tick + (long)Math.Round((frame - from) * (double)bpm / 60 * TicksPerQuarter / Mixer.SampleRate);
        }

        var events = new MidiEventCollection(1, TicksPerQuarter);
        events.AddTrack();
        events.AddEvent(TrackName(take.Name), 0);
        foreach (var (frame, _, bpm) in map)
            events.AddEvent(new TempoEvent((int)Math.Round(60_000_000 / bpm), TickOf(frame)), 0);

        // A bar already sounding when the take began is no bar line of the take.
        var tracks = new List<(string Name, int Channel, List<TakePress> Sounds)>
        {
            ("Presses", 1, [.. take.Presses.Where(p => p.Layer == null && p.Action is not (Actions.Beat or Actions.Metronome))]),
            ("Groove", GrooveChannel, [.. take.Presses.Where(p => p.Layer == null && p.Action == Actions.Beat && p.From == 0)]),
        };
        foreach (int layer in take.Presses.Where(p => p.Layer != null).Select(p => p.Layer!.Value).Distinct().Order())
            tracks.Add(($"Layer {layer}", LayerChannel(layer), [.. take.Presses.Where(p => p.Layer == layer)]));
        long last = 0;
        foreach (var (name, channel, sounds) in tracks)
        {
            int track = events.Tracks;
            events.AddTrack();
            events.AddEvent(TrackName(name), track);
            foreach (var p in sounds)
            {
                long tick = TickOf(p.At);
                // A layer turned down plays its notes softer, as it sounded.
                var on = new NoteOnEvent(tick, channel, NoteOf(p), Math.Clamp((int)Math.Round(p.Gain * p.Volume * 127), 1, 127), TicksPerQuarter / 4);
                events.AddEvent(on, track);
                var off = on.OffEvent!;
                events.AddEvent(off, track);
                last = Math.Max(last, off.AbsoluteTime);
            }
        }
        last = Math.Max(last, TickOf(take.Length));
        for (int t = 0; t < events.Tracks; t++)
            events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, last), t);
        events.PrepareForExport();
        return events;
    }

    /// <summary>A track's name as UTF-8, which music programs read; NAudio's own text events
    /// keep one byte a character, the low one, so a name the player typed ("Große Nacht ☺")
    /// would come out as other characters.</summary>
    private static TextEvent TrackName(string name) =>
        new("", MetaEventType.SequenceTrackName, 0) { Data = System.Text.Encoding.UTF8.GetBytes(name) };

    /// <summary>A take's layers 1 to 8 on channels 2 to 9; a ninth and on (layers removed and
    /// others made while it recorded) on 11 to 16, then from 2 again: 10 is the groove's, the
    /// drums' channel. Each layer has a track of its own whatever its channel.</summary>
    private static int LayerChannel(int layer)
    {
        int channel = 1 + ((layer - 1) % 14) + 1;
        return channel >= GrooveChannel ? channel + 1 : channel;
    }

    /// <summary>Where the tempo changes: each frame where the groove (or the presses, in a take
    /// without it) moves to another song or another tempo the player chose, with the tick it
    /// falls on and the new tempo.</summary>
    private static List<(long Frame, long Tick, float Bpm)> TempoMap(Take take, Func<int, float> bpmOf)
    {
        float BpmOf(TakePress p) => StretchedClip.TryParse(p.Clip, out _, out _, out var played) ? played.Bpm : bpmOf(p.Song);
        var beat = take.Presses.Where(p => p.Action == Actions.Beat && p.Layer == null).ToList();
        var leading = beat.Count > 0 ? beat : take.Presses.ToList();
        var map = new List<(long Frame, long Tick, float Bpm)> { (0, 0, leading.Count > 0 ? BpmOf(leading[0]) : bpmOf(0)) };
        foreach (var p in leading)
        {
            var (from, tick, bpm) = map[^1];
            if (BpmOf(p) == bpm)
                continue;
            map.Add((p.At, tick + (long)Math.Round((p.At - from) * (double)bpm / 60 * TicksPerQuarter / Mixer.SampleRate), BpmOf(p)));
        }
        return map;
    }
}
