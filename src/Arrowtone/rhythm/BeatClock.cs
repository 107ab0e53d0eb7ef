namespace Arrowtone.Rhythm;

/// <summary>
/// The beat's time on the audio clock: the grid in force and, after a song change, the grid
/// that takes over on the next bar line. Snapping a press asks it for the line the sound starts on.
/// </summary>
public sealed class BeatClock(BeatGrid grid)
{
    /// <summary>A press this soon after a line is a hair late, not early for the next one: it
    /// plays at once. 30 ms.</summary>
    public const long Grace = Platform.Audio.Mixer.SampleRate * 30 / 1000;

    public BeatGrid Current { get; private set; } = grid;

    /// <summary>The grid that takes over at its <see cref="BeatGrid.Origin"/>, a bar line of the
    /// current one; null when none waits.</summary>
    public BeatGrid? Next { get; private set; }

    /// <summary>The grid in force at <paramref name="frame"/>.</summary>
    public BeatGrid At(long frame) => Next is BeatGrid next && frame >= next.Origin ? next : Current;

    /// <summary>Lets a waiting grid take over once its bar line has come.</summary>
    public void Advance(long now)
    {
        if (Next is BeatGrid next && now >= next.Origin)
        {
            Current = next;
            Next = null;
        }
    }

    /// <summary>Changes to <paramref name="tempo"/>'s grid (in its own feel, or in <paramref name="feel"/>) on the first bar line at or after
    /// <paramref name="from"/>; returns that line. A change asked for while another waits
    /// replaces it, on the same line.</summary>
    public long ChangeTo(Tempo tempo, int song, long from, Platform.Audio.Feel? feel = null)
    {
        Advance(from);
        long line = Next?.Origin ?? Current.NextBarLine(from);
        Next = tempo.Grid(line, song, feel);
        return line;
    }

    /// <summary>The frame a press at <paramref name="now"/> starts its sound at, or null for at
    /// once: the next line of <paramref name="snap"/>'s grid, unless the press came within
    /// <see cref="Grace"/> after a line (or on it), or the line comes before <paramref name="reach"/>,
    /// the first frame the sound card can still start a sound at exactly: a press that close to
    /// its line is on it, and one set there would start late.</summary>
    public long? Snapped(long now, Snap snap, long reach = 0)
    {
        if (snap == Snap.Off)
            return null;
        Advance(now);
        var (last, next) = LinesAround(now, snap);
        if (now - last <= Grace)
            return null;
        return next < reach ? null : next;
    }

    /// <summary>Where a take and a loop layer keep a press whose sound started at
    /// <paramref name="start"/>: on the nearest line of <paramref name="snap"/>'s grid, or
    /// <paramref name="strength"/> percent of the way to it. A press near the bar line where a
    /// new tempo takes over goes to that line or to a line of the grid it is in.</summary>
    public long Kept(long start, Snap snap, int strength = 100)
    {
        if (snap == Snap.Off)
            return start;
        var (before, after) = LinesAround(start, snap);
        long line = start - before <= after - start ? before : after;
        return start + (long)Math.Round((line - start) * Math.Clamp(strength, 0, 100) / 100.0);
    }

    /// <summary>The lines of <paramref name="snap"/>'s grid around <paramref name="frame"/>, in
    /// the grid in force there: the last at or before it and the first after it. The line where
    /// a waiting tempo takes over is a bar line of the old grid, so no step of the old one
    /// crosses it: it is the first after, where it comes sooner.</summary>
    public (long Before, long After) LinesAround(long frame, Snap snap)
    {
        var grid = At(frame);
        long step = grid.Step(snap);
        long after = grid.LineAfter(frame, step);
        if (Next is BeatGrid waiting && frame < waiting.Origin)
            after = Math.Min(after, waiting.Origin);
        return (grid.LineAtOrBefore(frame, step), after);
    }
}
