using System.Runtime.CompilerServices;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// Voices summed on a sample clock, on buses: each voice starts at a sample of its own with a
/// gain, on one bus; each bus is summed and takes its gain, the buses' sum goes through the
/// <see cref="Limiter"/>, then the master gain. <see cref="Render"/> fills the next block of the
/// clock, so an export can write a take of any length block by block, holding only the voices
/// that still sound; after a block of at most <see cref="BlockFrames"/> frames, <see cref="Bus"/>
/// holds each bus's share of it and <see cref="Gains"/> the limiter's gain of each frame, so a
/// bus alone times those gains is its stem, and the stems add up to the mix. A voice that is
/// stopped fades out over <see cref="FadeFrames"/> rather than ending on a click, and a bus's
/// gain moves to a new value over the same time.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;

    /// <summary>The fade of a stopped voice: 5 ms, too short to hear as a fade, long enough that
    /// the cut does not click.</summary>
    public const int FadeFrames = SampleRate / 200;

    /// <summary>A voice: clip frame 0 lies at <c>Origin</c>, it sounds from <c>Begin</c>, and it
    /// fades out from <c>FadeAt</c>.</summary>
    private record struct Voice(PcmClip Clip, long Origin, long Begin, long FadeAt, float Gain, int Handle, int Bus);

    private readonly List<Voice> _voices;
    private readonly int _maxVoices;
    private readonly Limiter _limiter = new(SampleRate);
    private readonly float[][] _buses;
    private readonly bool[] _busSounds;
    private readonly float[] _busGain;
    private readonly float[] _busTarget;
    private readonly float[] _gains;
    /// <summary>What <see cref="Bus"/> gives for a bus that held nothing in the block (its own
    /// buffer is cleared only when a voice sounds on it).</summary>
    private readonly float[] _silence;

    /// <param name="maxVoices">The most voices at once: room for them all is made here, so a
    /// mixer on the audio thread never grows its list there. Unbounded by default (an export).</param>
    /// <param name="buses">The buses, numbered from 0; a voice asked for on another plays on bus 0.</param>
    /// <param name="blockFrames">The frames mixed at a time; a longer <see cref="Render"/> mixes
    /// in blocks of this many.</param>
    public Mixer(int maxVoices = int.MaxValue, int buses = 1, int blockFrames = 1024)
    {
        _maxVoices = maxVoices;
        _voices = new List<Voice>(maxVoices == int.MaxValue ? 16 : maxVoices);
        BlockFrames = blockFrames;
        _buses = [.. Enumerable.Range(0, Math.Max(1, buses)).Select(_ => new float[2 * blockFrames])];
        _busSounds = new bool[_buses.Length];
        _busGain = [.. _buses.Select(_ => 1f)];
        _busTarget = [.. _busGain];
        _gains = new float[blockFrames];
        _silence = new float[2 * blockFrames];
    }

    /// <summary>The most frames one block of <see cref="Render"/> mixes, and so the most that
    /// <see cref="Bus"/> and <see cref="Gains"/> tell of.</summary>
    public int BlockFrames { get; }

    public int BusCount => _buses.Length;

    /// <summary>True when <see cref="Play"/> would be refused: every voice sounds.</summary>
    public bool Full => _voices.Count >= _maxVoices;

    /// <summary>The voices that sound or wait to.</summary>
    public int Voices => _voices.Count;

    /// <summary>The next sample frame <see cref="Render"/> fills.</summary>
    public long Position { get; private set; }

    public float MasterGain { get; set; } = 1;

    /// <summary>The gain of <paramref name="bus"/> from the next frame on, reached over
    /// <see cref="FadeFrames"/> (a step at once would click).</summary>
    public void SetBusGain(int bus, float gain)
    {
        if (bus >= 0 && bus < _buses.Length)
            _busTarget[bus] = Math.Max(0, gain);
    }

    /// <summary>Bus <paramref name="bus"/>'s share of the last block rendered (interleaved, its
    /// gain taken, before the limiter), <paramref name="frames"/> long.</summary>
    public ReadOnlySpan<float> Bus(int bus, int frames) => (_busSounds[bus] ? _buses[bus] : _silence).AsSpan(0, 2 * frames);

    /// <summary>The limiter's gain of each frame of the last block rendered.</summary>
    public ReadOnlySpan<float> Gains(int frames) => _gains.AsSpan(0, frames);

    /// <summary>Starts <paramref name="clip"/> at sample frame <paramref name="start"/> (at once
    /// when that has passed) on <paramref name="bus"/>; returns the frame it starts at.
    /// <paramref name="handle"/> names the voice for <see cref="Stop"/>. <paramref name="from"/>
    /// skips the clip's first frames (a sound that began before a take did); <paramref name="until"/>
    /// is the frame it fades out at. A sound set after its frame sounds whole from now, late;
    /// one that <paramref name="keepsPlace"/> (a groove's bar) instead joins where its frame puts
    /// it (the groove keeps the beat: a bar begun late from its start would lie off every line
    /// it holds, over the bar after it).</summary>
    public long Play(PcmClip clip, long start, float gain, int handle = 0, long from = 0, long until = long.MaxValue, int bus = 0, bool keepsPlace = false)
    {
        long at = Math.Max(start, Position);
        long origin = (keepsPlace ? start : at) - Math.Max(0, from);
        if (!Full)
            _voices.Add(new Voice(clip, origin, at, Math.Max(at, until), gain, handle, bus >= 0 && bus < _buses.Length ? bus : 0));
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
        for (int done = 0; done < stereo.Length; done += 2 * BlockFrames)
            RenderBlock(stereo.Slice(done, Math.Min(2 * BlockFrames, stereo.Length - done)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderBlock(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        long end = Position + frames;
        Array.Clear(_busSounds);
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var (clip, origin, begin, fadeAt, gain, _, bus) = _voices[v];
            if (begin >= end)
                continue;
            long stop = Math.Min(origin + clip.Frames, fadeAt > long.MaxValue - FadeFrames ? long.MaxValue : fadeAt + FadeFrames);
            var sum = _buses[bus].AsSpan(0, stereo.Length);
            if (!_busSounds[bus])
            {
                sum.Clear();
                _busSounds[bus] = true;
            }
            long from = Math.Max(begin, Position);
            long to = Math.Min(end, stop);
            var source = clip.Stereo;
            for (long f = from; f < to; f++)
            {
                float g = f < fadeAt ? gain : gain * (fadeAt + FadeFrames - f) / (FadeFrames + 1f);
                int o = (int)(f - Position) * 2, s = (int)(f - origin) * 2;
                sum[o] += source[s] * g;
                sum[o + 1] += source[s + 1] * g;
            }
            if (stop <= end)
                _voices.RemoveAt(v);
        }
        stereo.Clear();
        for (int b = 0; b < _buses.Length; b++)
        {
            if (!_busSounds[b])
            {
                // Nothing sounds on it: its gain is where it was going, with nothing to fade.
                _busGain[b] = _busTarget[b];
                continue;
            }
            var sum = _buses[b].AsSpan(0, stereo.Length);
            TakeGain(b, sum);
            for (int i = 0; i < stereo.Length; i++)
                stereo[i] += sum[i];
        }
        var gains = _gains.AsSpan(0, frames);
        _limiter.Gains(stereo, gains);
        for (int i = 0; i < stereo.Length; i++)
            stereo[i] *= gains[i >> 1];
        if (MasterGain != 1)
            for (int i = 0; i < stereo.Length; i++)
                stereo[i] *= MasterGain;
        Position = end;
    }

    /// <summary>Multiplies bus <paramref name="bus"/>'s block by its gain, moving a sample at a
    /// time towards a new gain until it is there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeGain(int bus, Span<float> sum)
    {
        float gain = _busGain[bus], target = _busTarget[bus];
        if (gain == target)
        {
            if (gain != 1)
                for (int i = 0; i < sum.Length; i++)
                    sum[i] *= gain;
            return;
        }
        const float step = 1f / FadeFrames;
        for (int i = 0; i + 1 < sum.Length; i += 2)
        {
            if (gain != target)
                gain = gain < target ? Math.Min(target, gain + step) : Math.Max(target, gain - step);
            sum[i] *= gain;
            sum[i + 1] *= gain;
        }
        _busGain[bus] = gain;
    }
}
