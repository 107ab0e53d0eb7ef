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
}
