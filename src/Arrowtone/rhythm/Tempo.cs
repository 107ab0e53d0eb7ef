using Arrowtone.Platform;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Rhythm;

/// <summary>
/// A song's time: its tempo, its metre, and its groove, a loop of one clip per bar that the
/// beat plays bar after bar, each clip started on its bar line. The song's phrases are written
/// to this tempo, so each spans a whole number of beats.
/// </summary>
public sealed class Tempo : Component
{
    public float Bpm = 120;
    public int BeatsPerBar = 4;
    /// <summary>How late the odd sixteenths fall, as a share of a sixteenth (0 straight).</summary>
    public float Swing;
    /// <summary>The groove's bars, in the order they loop.</summary>
    public List<SoundClip?>? Bars;
    public float Volume = 0.8f;

    /// <summary>The grid this tempo gives from <paramref name="origin"/>: a whole number of frames
    /// to the sixteenth (and of swing), so the lines never drift from the audio clock.</summary>
    public BeatGrid Grid(long origin, int song)
    {
        long sixteenth = BeatGrid.SixteenthOf(Bpm);
        return new(origin, sixteenth, Math.Clamp(BeatsPerBar, 1, 16), song, (long)Math.Round(Math.Clamp(Swing, 0, 0.5f) * sixteenth));
    }
}
