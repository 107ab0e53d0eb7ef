namespace Arrowtone.Platform.Audio;

/// <summary>
/// A tempo as music is played in it: beats a minute, and how late the swung notes fall, in
/// percent of the step that swings (sixteenths, or with <see cref="Eighths"/> eighths). A song
/// has one of its own; the player may choose another, and a sound made for one can be played in
/// another (<see cref="StretchedClip"/>).
/// </summary>
public readonly record struct Feel(int Bpm, int Swing = 0, bool Eighths = false)
{
    public const int SlowestBpm = 60;
    public const int FastestBpm = 200;
    public const int MostSwing = 60;

    /// <summary>This feel brought into the range the player can choose.</summary>
    public Feel Clamped => new(Math.Clamp(Bpm, SlowestBpm, FastestBpm), Math.Clamp(Swing, 0, MostSwing), Swing != 0 && Eighths);

    /// <summary>The frames of a sixteenth at <paramref name="bpm"/>, rounded to a whole frame, so a
    /// grid's lines never drift from the audio clock.</summary>
    public static long SixteenthOf(double bpm) =>
        Math.Max(1, (long)Math.Round(Mixer.SampleRate * 15.0 / Math.Clamp(bpm, 20, 400)));

    public long Sixteenth => SixteenthOf(Bpm);

    /// <summary>How many frames late the swung line lies: the off-eighth when eighths swing, the
    /// odd sixteenth when sixteenths do.</summary>
    public long SwingFrames => (long)Math.Round(Math.Clamp(Swing, 0, MostSwing) / 100.0 * (Eighths ? 2 : 1) * Sixteenth);

    /// <summary>The lines of every sixteenth in this feel, from a line at frame 0.</summary>
    public SixteenthLines Lines => new(Sixteenth, SwingFrames, Eighths);

    /// <summary>"120 BPM", or "92 BPM, swing 22 %": how the stage says it.</summary>
    public override string ToString() => Swing == 0 ? $"{Bpm} BPM" : $"{Bpm} BPM, swing {Swing} % on {(Eighths ? "eighths" : "sixteenths")}";
}

/// <summary>
/// Where every sixteenth of a swung or straight tempo lies: sixteenth <c>k</c> at
/// <c>k * Sixteenth</c> plus its swing. Swing stretches the first of each pair of swung steps and
/// shortens the second: with sixteenths swung, the odd sixteenths lie <see cref="Swing"/> late;
/// with eighths, the off-eighth lies <see cref="Swing"/> late and the sixteenths either side of
/// it half that. The beat's lines never move.
/// </summary>
public readonly record struct SixteenthLines(long Sixteenth, long Swing = 0, bool Eighths = false)
{
    /// <summary>The frame of sixteenth <paramref name="k"/> (any whole number, before 0 too).</summary>
    public long Frame(long k) => k * Sixteenth + Offset(k);

    /// <summary>How late sixteenth <paramref name="k"/> lies for the swing.</summary>
    public long Offset(long k)
    {
        if (Swing == 0)
            return 0;
        if (!Eighths)
            return (k & 1) != 0 ? Swing : 0;
        return (k & 3) switch
        {
            2 => Swing,
            1 or 3 => Swing / 2,
            _ => 0,
        };
    }

    /// <summary>The last sixteenth that is a multiple of <paramref name="every"/> and lies at or
    /// before <paramref name="frame"/>.</summary>
    public long IndexAtOrBefore(long frame, long every)
    {
        long step = every * Sixteenth;
        long j = (frame >= 0 ? frame / step : -((-frame + step - 1) / step)) * every;
        // A swung line lies at most a sixteenth and a fifth late: a step or two back at most.
        while (Frame(j) > frame)
            j -= every;
        while (Frame(j + every) <= frame)
            j += every;
        return j;
    }
}
