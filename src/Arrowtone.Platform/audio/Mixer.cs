using System.Runtime.CompilerServices;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// Voices summed on a sample clock: each starts at a sample of its own with a gain, the sum goes
/// through the <see cref="Limiter"/>, then the master gain. <see cref="Render"/> fills the next
/// block of the clock, so an export can write a take of any length block by block, holding only
/// the voices that still sound. A voice that is stopped fades out over <see cref="FadeFrames"/>
/// rather than ending on a click.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;

    /// <summary>The fade of a stopped voice: 5 ms, too short to hear as a fade, long enough that
    /// the cut does not click.</summary>
    public const int FadeFrames = SampleRate / 200;

    /// <summary>A voice: clip frame 0 lies at <c>Origin</c>, it sounds from <c>Begin</c>, and it
    /// fades out from <c>FadeAt</c>.</summary>
    private record struct Voice(PcmClip Clip, long Origin, long Begin, long FadeAt, float Gain, int Handle);

    private readonly List<Voice> _voices;
    private readonly int _maxVoices;
    private readonly Limiter _limiter = new(SampleRate);

    /// <param name="maxVoices">The most voices at once; room for them all is made here, so a
    /// mixer on the audio thread never grows its list there. Unbounded by default (an export).</param>
    public Mixer(int maxVoices = int.MaxValue)
    {
        _maxVoices = maxVoices;
        _voices = new List<Voice>(maxVoices == int.MaxValue ? 16 : maxVoices);
    }

    /// <summary>True when <see cref="Play"/> would be refused: every voice sounds.</summary>
    public bool Full => _voices.Count >= _maxVoices;

    /// <summary>The voices that sound or wait to.</summary>
    public int Voices => _voices.Count;

    /// <summary>The next sample frame <see cref="Render"/> fills.</summary>
    public long Position { get; private set; }

    public float MasterGain { get; set; } = 1;

    /// <summary>False: the sum goes out as it is, without the <see cref="Limiter"/> (a stem of an
    /// export, which takes the whole mix's limiter gain instead).</summary>
    public bool Limited { get; init; } = true;

    /// <summary>Starts <paramref name="clip"/> at sample frame <paramref name="start"/> (at once
    /// when that has passed); returns the frame it starts at. <paramref name="handle"/> names the
    /// voice for <see cref="Stop"/>. <paramref name="from"/> skips the clip's first frames (a
    /// sound that began before a take did); <paramref name="until"/> is the frame it fades out at.</summary>
    public long Play(PcmClip clip, long start, float gain, int handle = 0, long from = 0, long until = long.MaxValue)
    {
        long at = Math.Max(start, Position);
        if (!Full)
            _voices.Add(new Voice(clip, at - Math.Max(0, from), at, Math.Max(at, until), gain, handle));
        return at;
    }

    /// <summary>Ends the voice <paramref name="handle"/>: one that has not begun never sounds, one
    /// that sounds fades out from the next frame; one that has ended is not there to stop.</summary>
    public void Stop(int handle)
    {
        if (handle == 0)
            return;
        // A loop, not RemoveAll with a closure: this runs on the audio thread, which allocates nothing.
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var voice = _voices[v];
            if (voice.Handle != handle)
                continue;
            if (voice.Begin >= Position)
                _voices.RemoveAt(v);
            else if (voice.FadeAt > Position)
                _voices[v] = voice with { FadeAt = Position };
        }
    }

    /// <summary>Moves the clock <paramref name="frames"/> on without a sound: what would have
    /// sounded then is passed over, as a sound card that ran without the mix heard nothing of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Skip(long frames)
    {
        if (frames <= 0)
            return;
        long end = Position + frames;
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var voice = _voices[v];
            long stop = Math.Min(voice.Origin + voice.Clip.Frames, voice.FadeAt > long.MaxValue - FadeFrames ? long.MaxValue : voice.FadeAt + FadeFrames);
            if (stop <= end)
                _voices.RemoveAt(v);
        }
        Position = end;
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved) with the next frames of the mix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        long end = Position + frames;
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var (clip, origin, begin, fadeAt, gain, _) = _voices[v];
            if (begin >= end)
                continue;
            long stop = Math.Min(origin + clip.Frames, fadeAt > long.MaxValue - FadeFrames ? long.MaxValue : fadeAt + FadeFrames);
            long from = Math.Max(begin, Position);
            long to = Math.Min(end, stop);
            var source = clip.Stereo;
            for (long f = from; f < to; f++)
            {
                float g = f < fadeAt ? gain : gain * (fadeAt + FadeFrames - f) / (FadeFrames + 1f);
                int o = (int)(f - Position) * 2, s = (int)(f - origin) * 2;
                stereo[o] += source[s] * g;
                stereo[o + 1] += source[s + 1] * g;
            }
            if (stop <= end)
                _voices.RemoveAt(v);
        }
        if (Limited)
            _limiter.Process(stereo);
        if (MasterGain != 1)
            for (int i = 0; i < stereo.Length; i++)
                stereo[i] *= MasterGain;
        Position = end;
    }
}
