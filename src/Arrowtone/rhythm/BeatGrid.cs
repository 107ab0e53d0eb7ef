using Arrowtone.Platform.Audio;

namespace Arrowtone.Rhythm;

/// <summary>How finely a press's sound snaps to the beat.</summary>
public enum Snap
{
    Off = 0,
    Beat = 1,
    Eighth = 2,
    Sixteenth = 3,
}

/// <summary>
/// The lines of one tempo on the audio clock: a bar line at <see cref="Origin"/>, then a line
/// every <see cref="Sixteenth"/> frames, a whole number, so line k lies at exactly
/// <c>Origin + k * Sixteenth</c> however long the beat runs. In a swung feel the swung lines lie
/// <see cref="Swing"/> frames late (the odd sixteenths, or with <see cref="SwingEighths"/> the
/// off-eighths, the sixteenths beside them half that), as its groove and phrases play them.
/// <see cref="Song"/> is the song whose groove plays on it, and <see cref="Feel"/> the tempo and
/// swing it was made from.
/// </summary>
public readonly record struct BeatGrid(long Origin, long Sixteenth, int BeatsPerBar, int Song, long Swing = 0, bool SwingEighths = false, Feel? Feel = null)
{
    /// <summary>The frames of a sixteenth at <paramref name="bpm"/>, rounded to a whole frame.</summary>
    public static long SixteenthOf(float bpm) => Platform.Audio.Feel.SixteenthOf(bpm);

    public long BeatFrames => Sixteenth * 4;
    public long BarFrames => BeatFrames * BeatsPerBar;

    private SixteenthLines Lines => new(Sixteenth, Swing, SwingEighths);

    /// <summary>The frames between the grid lines a snap of <paramref name="snap"/> lands on.</summary>
    public long Step(Snap snap) => snap switch
    {
        Snap.Eighth => Sixteenth * 2,
        Snap.Sixteenth => Sixteenth,
        _ => BeatFrames,
    };

    /// <summary>The last line of spacing <paramref name="step"/> at or before <paramref name="frame"/>.</summary>
    public long LineAtOrBefore(long frame, long step)
    {
        if (Swing == 0 || step % Sixteenth != 0)
            return Origin + FloorDiv(frame - Origin, step) * step;
        return Origin + Lines.Frame(Lines.IndexAtOrBefore(frame - Origin, step / Sixteenth));
    }

    /// <summary>The first line of spacing <paramref name="step"/> after <paramref name="frame"/>.</summary>
    public long LineAfter(long frame, long step)
    {
        if (Swing == 0 || step % Sixteenth != 0)
            return LineAtOrBefore(frame, step) + step;
        long every = step / Sixteenth;
        return Origin + Lines.Frame(Lines.IndexAtOrBefore(frame - Origin, every) + every);
    }

    /// <summary>The first line of spacing <paramref name="step"/> at or after <paramref name="frame"/>.</summary>
    public long LineAtOrAfter(long frame, long step)
    {
        long line = LineAtOrBefore(frame, step);
        return line == frame ? line : LineAfter(frame, step);
    }

    public long NextBarLine(long frame) => LineAtOrAfter(frame, BarFrames);

    /// <summary>Where <paramref name="frame"/> falls: the beat of its bar (0 the first) and how far
    /// into that beat, 0 to 1.</summary>
    public (int Beat, double Phase) BeatAt(long frame)
    {
        long beats = FloorDiv(frame - Origin, BeatFrames);
        long into = frame - Origin - beats * BeatFrames;
        return ((int)(((beats % BeatsPerBar) + BeatsPerBar) % BeatsPerBar), (double)into / BeatFrames);
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
