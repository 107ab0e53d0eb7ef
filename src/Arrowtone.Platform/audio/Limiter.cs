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
            float peak = Math.Max(Math.Abs(stereo[i]), Math.Abs(stereo[i + 1]));
            _gain = Math.Min(1, _gain + _recovery);
            if (peak * _gain > Ceiling)
                _gain = Ceiling / peak;
            stereo[i] *= _gain;
            stereo[i + 1] *= _gain;
        }
    }
}
