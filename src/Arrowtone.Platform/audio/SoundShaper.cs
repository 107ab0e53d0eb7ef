namespace Arrowtone.Platform.Audio;

/// <summary>
/// Makes a sound a player recorded or brought into one a button plays well: it starts with its
/// first sound above the noise it was recorded in (the noise measured as the quietest tenth of
/// the sound, in 10 ms steps), ends a little after its last, is at most
/// <see cref="MostSeconds"/> long, fades in and out over a few milliseconds so it never clicks,
/// and is brought to <paramref name="targetDb"/> of loudness, measured as the shipped sounds are
/// (the RMS of 50 ms blocks, the silent ones and those 20 dB under the rest left out), with its
/// peaks held at or under -1 dBFS by a limiter that looks ahead, so it never clips.
/// </summary>
public static class SoundShaper
{
    public const double MostSeconds = 4;
    /// <summary>The highest a shaped sound's peak goes: -1 dBFS.</summary>
    public const float Peak = 0.891f;

    private const int Window = Mixer.SampleRate / 100;
    /// <summary>A sound must rise this far over the noise to count, and past an absolute floor.</summary>
    private const float OverNoise = 4f;
    private const float Floor = 0.003f;
    private const float MostNoise = 0.01f;
    private const int FadeIn = Mixer.SampleRate * 2 / 1000;
    private const int FadeOut = Mixer.SampleRate * 20 / 1000;
    private const int Release = Mixer.SampleRate * 60 / 1000;

    /// <summary>The shaped sound, or null when it holds nothing above its noise (a silent microphone).</summary>
    public static float[]? Shape(float[] stereo, double targetDb)
    {
        int frames = stereo.Length / 2;
        // A sound held from the first sample to the last is its own quietest tenth: the noise is
        // never taken for louder than a quiet room's.
        float threshold = Math.Max(Floor, OverNoise * Math.Min(NoiseOf(stereo), MostNoise));
        int first = -1, last = -1;
        for (int f = 0; f < frames; f++)
            if (Math.Max(Math.Abs(stereo[2 * f]), Math.Abs(stereo[2 * f + 1])) > threshold)
            {
                if (first < 0)
                    first = f;
                last = f;
            }
        if (first < 0)
            return null;
        int end = (int)Math.Min(Math.Min(frames, (long)last + Release), first + (long)(MostSeconds * Mixer.SampleRate));
        var sound = stereo[(2 * first)..(2 * end)];
        Fade(sound);
        Level(sound, targetDb);
        return sound;
    }

    /// <summary>The noise under a sound: the RMS of its quietest tenth, in 10 ms windows.</summary>
    private static float NoiseOf(float[] stereo)
    {
        int windows = stereo.Length / 2 / Window;
        if (windows == 0)
            return 0;
        var rms = new float[windows];
        for (int w = 0; w < windows; w++)
        {
            double sum = 0;
            for (int i = 2 * w * Window; i < 2 * (w + 1) * Window; i++)
                sum += stereo[i] * stereo[i];
            rms[w] = (float)Math.Sqrt(sum / (2 * Window));
        }
        Array.Sort(rms);
        return rms[windows / 10];
    }

    private static void Fade(float[] sound)
    {
        int frames = sound.Length / 2;
        for (int f = 0; f < Math.Min(FadeIn, frames); f++)
            Scale(sound, f, f / (float)FadeIn);
        for (int f = 0; f < Math.Min(FadeOut, frames); f++)
            Scale(sound, frames - 1 - f, f / (float)FadeOut);
    }

    private static void Scale(float[] sound, int frame, float gain)
    {
        sound[2 * frame] *= gain;
        sound[2 * frame + 1] *= gain;
    }

    /// <summary>The gain that brings the sound to its loudness, its peaks limited; measured again
    /// after the limiter, which takes a little off, and made up for, a few times over.</summary>
    private static void Level(float[] sound, double targetDb)
    {
        var original = (float[])sound.Clone();
        double gain = 1;
        for (int round = 0; round < 12; round++)
        {
            Array.Copy(original, sound, sound.Length);
            for (int i = 0; i < sound.Length; i++)
                sound[i] *= (float)gain;
            Limit(sound);
            double loudness = LoudnessDb(sound);
            if (double.IsNegativeInfinity(loudness) || Math.Abs(loudness - targetDb) < 0.1)
                return;
            gain *= Math.Pow(10, (targetDb - loudness) / 20);
        }
    }

    /// <summary>Holds every peak at or under <see cref="Peak"/>: the gain falls over the 2 ms
    /// before a peak and comes back over 50 ms after it.</summary>
    private static void Limit(float[] sound)
    {
        const int Ahead = Mixer.SampleRate * 2 / 1000;
        int frames = sound.Length / 2;
        var need = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float peak = Math.Max(Math.Abs(sound[2 * f]), Math.Abs(sound[2 * f + 1]));
            need[f] = peak > Peak ? Peak / peak : 1;
        }
        float release = 1 - MathF.Exp(-1f / (Mixer.SampleRate * 0.05f));
        var gains = new float[frames];
        float g = 1;
        // Backwards: the gain reaches each peak's need within the look-ahead before it.
        for (int f = frames - 1; f >= 0; f--)
        {
            g = Math.Min(need[f], g + (1 - g) / Ahead);
            gains[f] = g;
        }
        g = 1;
        for (int f = 0; f < frames; f++)
        {
            g = gains[f] < g ? gains[f] : g + (gains[f] - g) * release;
            sound[2 * f] = Math.Clamp(sound[2 * f] * g, -Peak, Peak);
            sound[2 * f + 1] = Math.Clamp(sound[2 * f + 1] * g, -Peak, Peak);
        }
    }

    /// <summary>The loudness of interleaved stereo at the mixer's rate, as the sound bank's
    /// checker measures its sounds: dBFS, a full-scale sine at -3.</summary>
    public static double LoudnessDb(ReadOnlySpan<float> stereo)
    {
        int block = Mixer.SampleRate / 20;
        var energies = new List<double>();
        for (int at = 0; at + block / 2 <= stereo.Length / 2; at += block)
        {
            int frames = Math.Min(block, stereo.Length / 2 - at);
            double sum = 0;
            for (int i = 2 * at; i < 2 * (at + frames); i++)
                sum += stereo[i] * stereo[i];
            energies.Add(sum / (2 * frames));
        }
        var gated = energies.Where(e => e > 1e-6).ToList();
        if (gated.Count == 0)
            return double.NegativeInfinity;
        double relative = gated.Average() * 0.01;
        return 10 * Math.Log10(gated.Where(e => e > relative).Average());
    }
}
