namespace Arrowtone.Platform.Audio;

/// <summary>
/// The buses of the live mix: what asked for a sound picks the bus it sums on, and each bus has
/// a gain of its own before the limiter. The live presses, the groove and a take's playback have
/// one each; the loop layers have <see cref="Layers"/>, one for each layer that can play at once.
/// </summary>
public static class AudioBus
{
    public const int Live = 0;
    public const int Groove = 1;
    public const int Playback = 2;
    public const int Layers = 8;
    public const int Count = 3 + Layers;

    /// <summary>The bus of the loop layer in <paramref name="slot"/> (0 to <see cref="Layers"/> - 1).</summary>
    public static int Layer(int slot) => 3 + slot;
}
