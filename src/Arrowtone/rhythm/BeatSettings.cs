using Arrowtone.Platform.Storage;

namespace Arrowtone.Rhythm;

/// <summary>The beat's settings, kept in the settings file beside the player's others: the
/// settings panel changes them, the beat reads them.</summary>
public static class BeatSettings
{
    /// <summary>Whether the beat plays: off until the player starts it, then as last left.</summary>
    public static bool BeatOn(PreferenceStore settings) => settings.GetInt("Beat", 0) == 1;

    public static void SetBeatOn(PreferenceStore settings, bool on) => settings.SetInt("Beat", on ? 1 : 0);

    /// <summary>How a press's sound snaps to the beat while it plays; off by default.</summary>
    public static Snap Snap(PreferenceStore settings) =>
        settings.GetInt("Snap", 0) is int v && Enum.IsDefined((Snap)v) ? (Snap)v : Rhythm.Snap.Off;

    public static void SetSnap(PreferenceStore settings, Snap snap) => settings.SetInt("Snap", (int)snap);

    /// <summary>Whether the metronome clicks every beat: off until the player turns it on.</summary>
    public static bool Metronome(PreferenceStore settings) => settings.GetInt("Metronome", 0) == 1;

    public static void SetMetronome(PreferenceStore settings, bool on) => settings.SetInt("Metronome", on ? 1 : 0);

    /// <summary>What the snap does to a press: keeps it on the line (the default), or holds its
    /// sound until the line.</summary>
    public static SnapMode Mode(PreferenceStore settings) =>
        settings.GetInt("SnapMode", 0) is int v && Enum.IsDefined((SnapMode)v) ? (SnapMode)v : SnapMode.Capture;

    /// <summary>How far a captured press moves toward its line, in percent: 100 (onto it), 75, 50 or 25.</summary>
    public static int Strength(PreferenceStore settings) =>
        settings.GetInt("SnapStrength", 100) is int v && Strengths.Contains(v) ? v : 100;

    public static readonly int[] Strengths = [100, 75, 50, 25];

    /// <summary>The snap's mode and strength: onto the line, 75 %, 50 %, 25 % of the way, the
    /// sound waiting for the line, and round again.</summary>
    public static void NextMode(PreferenceStore settings)
    {
        var (mode, strength) = (Mode(settings), Strength(settings));
        int at = Array.IndexOf(Strengths, strength);
        if (mode == SnapMode.Wait)
            (mode, strength) = (SnapMode.Capture, 100);
        else if (at == Strengths.Length - 1)
            mode = SnapMode.Wait;
        else
            strength = Strengths[at + 1];
        settings.SetInt("SnapMode", (int)mode);
        settings.SetInt("SnapStrength", strength);
    }
}

/// <summary>What a snap does to a press while the groove plays.</summary>
public enum SnapMode
{
    /// <summary>The press sounds at once, as played; a take and a loop layer keep it on the
    /// nearest line of the snap's grid (or part of the way there, by the strength).</summary>
    Capture = 0,
    /// <summary>The press's sound waits for the next line of the snap's grid.</summary>
    Wait = 1,
}
