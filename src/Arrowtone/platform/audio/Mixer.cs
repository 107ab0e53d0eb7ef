namespace Arrowtone.Platform.Audio;

/// <summary>
/// Voices summed on a sample clock: each starts at a sample of its own with a gain, the sum goes
/// through the <see cref="Limiter"/>, then the master gain. <see cref="Render"/> fills the next
/// block of the clock, so an export can write a take of any length block by block, holding only
/// the voices that still sound.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;

    private readonly List<(PcmClip Clip, long Start, float Gain, int Handle)> _voices = [];
    private readonly Limiter _limiter = new(SampleRate);

    /// <summary>The next sample frame <see cref="Render"/> fills.</summary>
    public long Position { get; private set; }

    public float MasterGain { get; set; } = 1;

    /// <summary>Starts <paramref name="clip"/> at sample frame <paramref name="start"/> (at once
    /// when that has passed); returns the frame it starts at. <paramref name="handle"/> names the
    /// voice for <see cref="Stop"/>.</summary>
    public long Play(PcmClip clip, long start, float gain, int handle = 0)
    {
        long at = Math.Max(start, Position);
        _voices.Add((clip, at, gain, handle));
        return at;
    }

    /// <summary>Ends the voice <paramref name="handle"/> now; a voice that has ended already is
    /// not there to stop.</summary>
    public void Stop(int handle)
    {
        if (handle == 0)
            return;
        // A loop, not RemoveAll with a closure: this runs on the audio thread, which allocates nothing.
        for (int v = _voices.Count - 1; v >= 0; v--)
            if (_voices[v].Handle == handle)
                _voices.RemoveAt(v);
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        long end = Position + frames;
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var (clip, start, gain, _) = _voices[v];
            if (start >= end)
                continue;
            long from = Math.Max(start, Position);
            long to = Math.Min(end, start + clip.Frames);
            var source = clip.Stereo;
            for (long f = from; f < to; f++)
            {
                int o = (int)(f - Position) * 2, s = (int)(f - start) * 2;
                stereo[o] += source[s] * gain;
                stereo[o + 1] += source[s + 1] * gain;
            }
            if (start + clip.Frames <= end)
                _voices.RemoveAt(v);
        }
        _limiter.Process(stereo);
        if (MasterGain != 1)
            for (int i = 0; i < stereo.Length; i++)
                stereo[i] *= MasterGain;
        Position = end;
    }
}
