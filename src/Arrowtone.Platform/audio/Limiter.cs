using System.Runtime.CompilerServices;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// Keeps the mix of overlapping voices under -1 dBFS, so quick presses that pile up never clip
/// at the sound card. The gain drops at once to what the loudest sample needs and recovers over
/// about a quarter of a second. A lone sound, which peaks under -1 dBFS, passes untouched. The
/// live sound runs it on the audio thread on the mixed stereo buffer (so it allocates nothing),
/// and an export runs the same on the take it renders, so the file sounds like what was heard.
/// </summary>
public sealed class Limiter(int sampleRate)
{
    public const float Ceiling = 0.891f;

    private readonly float _recovery = 1f / (0.25f * sampleRate);
    private float _gain = 1;

    public float Gain => _gain;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float gain = Next(Math.Max(Math.Abs(stereo[i]), Math.Abs(stereo[i + 1])));
            stereo[i] *= gain;
            stereo[i + 1] *= gain;
        }
    }

    /// <summary>The gain of each frame of <paramref name="stereo"/> as <see cref="Process"/> would
    /// apply it, into <paramref name="gains"/> (a frame each), the samples left as they are: the
    /// stems of an export take the gain of the whole mix, so they add up to it.</summary>
    public void Gains(ReadOnlySpan<float> stereo, Span<float> gains)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
            gains[i / 2] = Next(Math.Max(Math.Abs(stereo[i]), Math.Abs(stereo[i + 1])));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Next(float peak)
    {
        _gain = Math.Min(1, _gain + _recovery);
        if (peak * _gain > Ceiling)
            _gain = Ceiling / peak;
        return _gain;
    }
}
