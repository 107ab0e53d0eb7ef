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

    /// <summary>The song's own feel: its tempo and swing as its sounds were made.</summary>
    public Feel Native => new((int)Math.Round(Bpm), (int)Math.Round(Math.Clamp(Swing, 0, 0.5f) * 100));

    /// <summary>The grid this tempo gives from <paramref name="origin"/>, in its own feel or in
    /// <paramref name="feel"/>: a whole number of frames to the sixteenth (and of swing), so the
    /// lines never drift from the audio clock.</summary>
    public BeatGrid Grid(long origin, int song, Feel? feel = null)
    {
        var f = feel ?? Native;
        return new(origin, f.Sixteenth, Math.Clamp(BeatsPerBar, 1, 16), song, f.SwingFrames, f.Eighths, f);
    }
}
