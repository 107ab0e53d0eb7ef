using Arrowtone.Platform.Audio;

namespace Arrowtone.Takes;

/// <summary>One press of a take, or one bar of the beat: when (in sample frames from the take's
/// start, on the audio clock at <see cref="Platform.Audio.Mixer.SampleRate"/>), which action, the
/// song it was in, the sound that played (the fifth action's branch as it fell) and its gain.
/// <see cref="From"/> is how far into the sound the take began (a bar already playing when the
/// recording started); <see cref="Until"/>, when set, the frame it was stopped at;
/// <see cref="Pose"/>, when set, the pose trigger the press struck where it is not the action's
/// own (the fifth action's rare branch); <see cref="Layer"/>, when set, the loop layer whose
/// repeat it is (no press: it strikes no pose); <see cref="Volume"/>, the volume of that layer
/// when the sound was set (0 to 1; 1, full, for every other sound).</summary>
public sealed record TakePress(long At, string Action, int Song, string Clip, float Gain, long From = 0, long? Until = null, string? Pose = null,
    int? Layer = null, float Volume = 1);

/// <summary>A recorded performance, the loop layers it ended with, if any, and its own copy of
/// each of the player's own sounds it plays (a WAV file's bytes by the sound's name), so it plays
/// the same on a machine that has not those sounds.</summary>
public sealed record Take(string Name, DateTimeOffset Created, long Length, IReadOnlyList<TakePress> Presses, Rhythm.LoopSet? Loops = null,
    IReadOnlyDictionary<string, byte[]>? Sounds = null)
{
    /// <summary>2 added a sound's <c>from</c> and <c>until</c>, and may hold a press's <c>pose</c>;
    /// a version 1 file reads as it always did, and a version 2 file without poses strikes each
    /// action's own. 3 may hold a sound's loop <c>layer</c>; earlier files have none. 4 may hold
    /// a layer's sound's <c>volume</c>; without one a sound plays at full volume. 5 may hold the
    /// feel a sound played in where it is not its song's own (the tempo and swing the player
    /// chose); earlier files play every sound in its own. 6 may hold the loop layers the take
    /// ended with (<c>loops</c>); earlier files have none to bring back. 7 may hold its own copy of
    /// the player's own sounds it plays (<c>sounds</c>); earlier files play none of them.</summary>
    public const int Version = 7;
    public const string Format = "arrowtone-take";

    /// <summary>The presses with the take's loop layers numbered 1, 2, 3 ... in the order they
    /// began. The stage counts layers over the whole run (a take after a CLEAR may hold layers
    /// 12 and 13), and its count only goes up, so the order of those numbers is the order the
    /// layers began. Files written before held the run's numbers; they read renumbered the same
    /// way. Presses already numbered so come back as they are.</summary>
    /// <summary>The player's own sounds the take plays (its presses' and its loop layers'), each once.</summary>
    public IEnumerable<string> OwnClips() =>
        Presses.Select(p => p.Clip).Concat(Loops?.Layers.SelectMany(l => l.Notes).Select(n => n.Clip) ?? []).Where(OwnSounds.IsOwn).Distinct();

    public static IReadOnlyList<TakePress> NumberLayers(IReadOnlyList<TakePress> presses)
    {
        var order = presses.Where(p => p.Layer != null).Select(p => p.Layer!.Value).Distinct().Order().ToList();
        // Distinct whole numbers from 1 up, in order, are 1 to N exactly when the last is N.
        if (order.Count == 0 || order[^1] == order.Count)
            return presses;
        var number = order.Select((layer, i) => (layer, i)).ToDictionary(x => x.layer, x => x.i + 1);
        return [.. presses.Select(p => p.Layer is int layer ? p with { Layer = number[layer] } : p)];
    }
}

/// <summary>A take file that cannot be read: which file, where inside it as a JSON path, and
/// what is wrong, in one line.</summary>
public sealed class TakeException(string file, string place, string problem)
    : Exception(place.Length > 0 ? $"{file}: {place}: {problem}" : $"{file}: {problem}");
