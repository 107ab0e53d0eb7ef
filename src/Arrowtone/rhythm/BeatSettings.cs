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

    /// <summary>How late the player answers the game's sound, in milliseconds (the timing window
    /// measures it, less the sound device's own buffer then): where a press is judged and kept,
    /// it counts from that much, and the device's buffer now, before its key (<see cref="Lateness"/>).</summary>
    public static int AudioOffsetMs(PreferenceStore settings) => Math.Clamp(settings.GetInt("AudioOffsetMs", 0), -MostOffsetMs, MostOffsetMs);

    public static void SetAudioOffsetMs(PreferenceStore settings, int ms) => settings.SetInt("AudioOffsetMs", Math.Clamp(ms, -MostOffsetMs, MostOffsetMs));

    /// <summary>Whether the player's audio offset was measured (and not reset since).</summary>
    public static bool AudioOffsetMeasured(PreferenceStore settings) => settings.GetInt("AudioOffsetMeasured", 0) == 1;

    public static void SetAudioOffsetMeasured(PreferenceStore settings, bool measured) => settings.SetInt("AudioOffsetMeasured", measured ? 1 : 0);

    /// <summary>How late the player answers the game's picture, in milliseconds: the beat's dots,
    /// the kid's bob and the lights show that much ahead.</summary>
    public static int VisualOffsetMs(PreferenceStore settings) => Math.Clamp(settings.GetInt("VisualOffsetMs", 0), -MostOffsetMs, MostOffsetMs);

    public static void SetVisualOffsetMs(PreferenceStore settings, int ms) => settings.SetInt("VisualOffsetMs", Math.Clamp(ms, -MostOffsetMs, MostOffsetMs));

    /// <summary>The largest offset kept either way: 300 ms.</summary>
    public const int MostOffsetMs = 300;

    /// <summary>How far before a press's key the player meant it, in frames: the audio offset and
    /// the device's buffer now, which the game knows and counts in itself; 0 for a player who
    /// has not measured their timing.</summary>
    public static long Lateness(Platform.GameRuntime runtime) =>
        AudioOffsetMeasured(runtime.Settings) ? Frames(AudioOffsetMs(runtime.Settings)) + runtime.AudioOutputLatency : 0;

    /// <summary>An offset in frames of the audio clock.</summary>
    public static long Frames(int ms) => (long)ms * Platform.Audio.Mixer.SampleRate / 1000;

    /// <summary>Whether the metronome clicks every beat: off until the player turns it on.</summary>
    public static bool Metronome(PreferenceStore settings) => settings.GetInt("Metronome", 0) == 1;

    public static void SetMetronome(PreferenceStore settings, bool on) => settings.SetInt("Metronome", on ? 1 : 0);

    /// <summary>Whether a take keeps the metronome's clicks (then its playback, its export and a
    /// stem of their own hold them); off unless the player asks.</summary>
    public static bool MetronomeInTakes(PreferenceStore settings) => settings.GetInt("MetronomeInTakes", 0) == 1;

    public static void SetMetronomeInTakes(PreferenceStore settings, bool on) => settings.SetInt("MetronomeInTakes", on ? 1 : 0);

    /// <summary>Whether a take begins after a bar of count-in clicks, on the bar line after it;
    /// off unless the player asks (a take begins at once).</summary>
    public static bool TakeCountIn(PreferenceStore settings) => settings.GetInt("TakeCountIn", 0) == 1;

    public static void SetTakeCountIn(PreferenceStore settings, bool on) => settings.SetInt("TakeCountIn", on ? 1 : 0);

    /// <summary>The metronome's settings in turn: off, on, on and kept in takes, and round again.</summary>
    public static void NextMetronome(PreferenceStore settings)
    {
        (bool on, bool kept) = (Metronome(settings), MetronomeInTakes(settings));
        (on, kept) = !on ? (true, false) : !kept ? (true, true) : (false, false);
        SetMetronome(settings, on);
        SetMetronomeInTakes(settings, kept);
    }

    /// <summary>The metronome's own volume, in percent of its full level: 0 to 100 in tens, 100 unless turned.</summary>
    public static int MetronomeVolume(PreferenceStore settings) => Math.Clamp(settings.GetInt("MetronomeVolume", 100) / 10 * 10, 0, 100);

    public static void SetMetronomeVolume(PreferenceStore settings, int percent) => settings.SetInt("MetronomeVolume", Math.Clamp(percent / 10 * 10, 0, 100));

    /// <summary>Turns the metronome on or off, and says so in the trace.</summary>
    public static void ToggleMetronome(Platform.GameRuntime runtime)
    {
        bool on = !Metronome(runtime.Settings);
        SetMetronome(runtime.Settings, on);
        runtime.Trace.Emit("beat.metronome", ("on", on));
    }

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
