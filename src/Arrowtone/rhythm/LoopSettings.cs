using Arrowtone.Platform.Storage;

namespace Arrowtone.Rhythm;

/// <summary>The loop's settings, kept in the settings file: how many bars a new layer records,
/// and whether a bar of clicks counts it in.</summary>
public static class LoopSettings
{
    public static readonly int[] Lengths = [1, 2, 4];
    public const int DefaultBars = 2;

    /// <summary>The bars a layer records: 1, 2 or 4; anything else stored reads as 2.</summary>
    public static int Bars(PreferenceStore settings) =>
        settings.GetInt("LoopBars", DefaultBars) is int bars && Lengths.Contains(bars) ? bars : DefaultBars;

    public static void SetBars(PreferenceStore settings, int bars) =>
        settings.SetInt("LoopBars", Lengths.Contains(bars) ? bars : DefaultBars);

    /// <summary>The length after <paramref name="bars"/>, round again after the longest.</summary>
    public static int Next(int bars) => Lengths[(Array.IndexOf(Lengths, bars) + 1) % Lengths.Length];

    /// <summary>Whether a new layer begins after a bar of count-in clicks: on unless turned off.</summary>
    public static bool CountIn(PreferenceStore settings) => settings.GetInt("LoopCountIn", 1) != 0;

    public static void SetCountIn(PreferenceStore settings, bool on) => settings.SetInt("LoopCountIn", on ? 1 : 0);
}
