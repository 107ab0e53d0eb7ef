namespace Arrowtone.Platform.Audio;

/// <summary>
/// Plays a sound made in one feel in another, its pitch kept: every sixteenth line of the sound
/// moves to where that sixteenth lies in the new feel, exactly, and what lies between two lines
/// is stretched or squeezed to fit by overlapping short windows of it (WSOLA: each window is
/// taken from near where the time map puts it, at the offset that best continues the window
/// before, so a held note stays one note). Where a hit begins on a line, the window there is
/// taken from that line exactly, and no window before reaches into it, so the hit sounds on its
/// new line as sharp as it was made, and never before it; a note held over a line goes on
/// through it as through any other window.
/// </summary>
public static class TimeStretch
{
    /// <summary>Half a window: 10.7 ms, longer than two periods of the lowest bass.</summary>
    public const int Half = 512;
    /// <summary>How far from the time map a window may be taken: 8 ms either way.</summary>
    public const int Reach = 384;
    /// <summary>Every how many samples the windows' likeness is summed: enough to find a period.</summary>
    private const int LikenessStride = 4;

    /// <summary>The clip's stereo samples, made with sixteenth <c>k</c> at
    /// <paramref name="from"/>.Frame(k), stretched so sixteenth <c>k</c> lies at
    /// <paramref name="to"/>.Frame(k). A sound whose lines do not move comes back as it is.</summary>
    public static float[] Stretch(float[] stereo, SixteenthLines from, SixteenthLines to)
    {
        if (from == to)
            return stereo;
        int frames = stereo.Length / 2;
        // The lines from the sound's start to the first past its end; the last stretch of the
        // sound, past its last line, goes at that line's rate.
        var a = new List<long> { 0 };
        var b = new List<long> { 0 };
        for (long k = 1; a[^1] < frames; k++)
        {
            a.Add(from.Frame(k));
            b.Add(to.Frame(k));
        }
        int last = a.Count - 1;
        long outFrames = b[last - 1] + (long)Math.Round((double)(frames - a[last - 1]) * (b[last] - b[last - 1]) / (a[last] - a[last - 1]));
        // The working buffers are borrowed: a feel's sounds are megabytes of them, and garbage that
        // large makes the collector stop every thread, the sound's too, as the new tempo comes in.
        var mono = System.Buffers.ArrayPool<float>.Shared.Rent(frames);
        var weight = System.Buffers.ArrayPool<float>.Shared.Rent((int)outFrames);
        Array.Clear(weight, 0, (int)outFrames);
        // Past the sound reads as silence: a borrowed buffer may be longer, and hold another's.
        Array.Clear(mono, frames, mono.Length - frames);
        var output = new float[outFrames * 2];
        try
        {
        for (int i = 0; i < frames; i++)
            mono[i] = stereo[2 * i] + stereo[2 * i + 1];
        var window = new double[2 * Half];
        for (int i = 0; i < window.Length; i++)
            window[i] = 0.5 + 0.5 * Math.Cos(Math.PI * (i - Half) / Half);
        var hit = new bool[a.Count];
        for (int line = 0; line < a.Count; line++)
            hit[line] = line == 0 || Energy(mono, a[line], a[line] + OnsetFrames) > OnsetRise * Energy(mono, a[line] - OnsetFrames, a[line]) + 1e-6;

        long previousOut = 0, previousIn = 0;
        bool first = true;
        for (int line = 0; line < last && b[line] < outFrames; line++)
        {
            long length = b[line + 1] - b[line];
            int windows = (int)Math.Max(1, Math.Ceiling((double)length / Half));
            double rate = (double)(a[line + 1] - a[line]) / length;
            // A window's source stays clear of the next line's hit.
            long highest = hit[line + 1] ? Math.Max(a[line], a[line + 1] - Half) : long.MaxValue;
            // After the line's own window none takes its hit again: played slower, a window from
            // near the line would sound it twice.
            long lowest = hit[line] ? Math.Min(a[line] + Half, highest) : long.MinValue;
            for (int w = 0; w < windows; w++)
            {
                long centre = b[line] + (long)Math.Round((double)w * length / windows);
                if (centre >= outFrames)
                    break;
                long ideal = a[line] + (long)Math.Round((centre - b[line]) * rate);
                long taken = w == 0 && hit[line] ? a[line] : Best(mono, Math.Clamp(ideal, lowest, highest), lowest, highest, previousIn + (centre - previousOut), (int)(centre - previousOut), first);
                Add(stereo, taken, output, weight, centre, window);
                (previousOut, previousIn, first) = (centre, taken, false);
            }
        }
        // The sound's very end: one window on its last frame, so nothing past the last centre is unweighted.
        long end = outFrames - 1;
        if (end > previousOut)
            Add(stereo, Math.Min(frames - 1, previousIn + (end - previousOut)), output, weight, end, window);

        for (long i = 0; i < outFrames; i++)
        {
            float wt = weight[i] > 1e-9f ? weight[i] : 1;
            output[2 * i] /= wt;
            output[2 * i + 1] /= wt;
        }
        return output;
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(mono);
            System.Buffers.ArrayPool<float>.Shared.Return(weight);
        }
    }

    /// <summary>The source centre near <paramref name="ideal"/> (no later than
    /// <paramref name="highest"/>) whose window best continues the one before: most like the
    /// sound that followed the last window, over the part the two windows share; none before
    /// <paramref name="lowest"/>.</summary>
    private static long Best(float[] mono, long ideal, long lowest, long highest, long natural, int hop, bool first)
    {
        if (first)
            return ideal;
        int shared = 2 * Half - hop;
        if (shared <= 0)
            return ideal;
        long best = ideal;
        double bestScore = double.NegativeInfinity;
        for (long c = Math.Max(ideal - Reach, lowest); c <= Math.Min(ideal + Reach, highest); c++)
        {
            double dot = 0, energy = 1e-9;
            for (int i = 0; i < shared; i += LikenessStride)
            {
                float x = At(mono, c - Half + i);
                dot += x * At(mono, natural - Half + i);
                energy += x * x;
            }
            double score = dot / Math.Sqrt(energy);
            if (score > bestScore)
                (bestScore, best) = (score, c);
        }
        return best;
    }

    private static void Add(float[] stereo, long source, float[] output, float[] weight, long centre, double[] window)
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < window.Length; i++)
        {
            long o = centre - Half + i;
            if (o < 0 || o >= output.Length / 2)
                continue;
            long s = source - Half + i;
            float w = (float)window[i];
            weight[o] += w;
            if (s < 0 || s >= frames)
                continue;
            output[2 * o] += stereo[2 * s] * w;
            output[2 * o + 1] += stereo[2 * s + 1] * w;
        }
    }

    /// <summary>A line where the sound grows this much louder over <see cref="OnsetFrames"/> (5 ms) begins a hit.</summary>
    private const double OnsetRise = 4;
    private const int OnsetFrames = 256;

    private static double Energy(float[] mono, long from, long to)
    {
        double sum = 0;
        for (long i = from; i < to; i++)
            sum += At(mono, i) * At(mono, i);
        return sum;
    }

    private static float At(float[] mono, long i) => i >= 0 && i < mono.Length ? mono[i] : 0;
}
