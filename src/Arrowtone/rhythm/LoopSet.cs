using Arrowtone.Platform.Audio;

namespace Arrowtone.Rhythm;

/// <summary>Loop layers as they stood at a moment (a take's end), and the song and tempo they
/// played in (null: the song's own), so they can be brought back onto the stage to play again.</summary>
public sealed record LoopSet(int Song, Feel? Feel, IReadOnlyList<LoopSet.Layer> Layers)
{
    /// <summary>A layer: its number (1 up, in the order the layers began), its bars, its volume,
    /// whether it was muted, and its notes as edited.</summary>
    public sealed record Layer(int Number, int Bars, float Volume, bool Muted, IReadOnlyList<Note> Notes);

    /// <summary>A note: the bar of the layer it falls in, how far into that bar (0 to 1), the
    /// action it plays (the fifth's branch by <see cref="Pose"/>), and the sound it was played
    /// with and its gain (what it plays in a song that has no sound for the action).</summary>
    public sealed record Note(int Bar, double Into, string Action, string? Pose, string Clip, float Gain);
}
