using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Runtime;

/// <summary>A sound played in another tempo and swing: its hits on the new lines to the frame,
/// nothing of a hit before its line, its pitch and level kept; and the names that say how.</summary>
public class TimeStretchTests
{
    private const int Sixteenths = 16;

    /// <summary>A short hit (decaying noise, 300 frames) on every sixteenth of <paramref name="made"/>.</summary>
    private static float[] Hits(Feel made)
    {
        var lines = made.Lines;
        int frames = (int)lines.Frame(Sixteenths);
        var stereo = new float[2 * frames];
        var random = new Random(5);
        for (int k = 0; k < Sixteenths; k++)
            for (int i = 0; i < 300; i++)
            {
                float v = (float)((random.NextDouble() * 2 - 1) * Math.Exp(-i / 60.0)) * (i == 0 ? 0 : 1) + (i == 0 ? 0.9f : 0);
                stereo[2 * (lines.Frame(k) + i)] = stereo[2 * (lines.Frame(k) + i) + 1] = v;
            }
        return stereo;
    }

    /// <summary>The first frame at or after <paramref name="from"/> louder than half full scale.</summary>
    private static long Onset(float[] stereo, long from)
    {
        for (long i = from; i < stereo.Length / 2; i++)
            if (Math.Abs(stereo[2 * i]) > 0.5f)
                return i;
        return -1;
    }

    public static TheoryData<string, Feel, Feel> Changes => new()
    {
        { "slower, straight", new Feel(120), new Feel(100) },
        { "faster, straight", new Feel(120), new Feel(150) },
        { "the sixteenths swung 40 %", new Feel(120), new Feel(120, 40) },
        { "slower, the eighths swung 60 %", new Feel(120), new Feel(90, 60, true) },
        { "a swung song played straight and faster", new Feel(92, 22), new Feel(130) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryHit_LandsOnItsNewLine_AndNothingOfItComesBefore(string name, Feel made, Feel played)
    {
        var stretched = TimeStretch.Stretch(Hits(made), made.Lines, played.Lines);
        var lines = played.Lines;
        Assert.Equal(lines.Frame(Sixteenths), stretched.Length / 2);
        for (int k = 0; k < Sixteenths; k++)
        {
            long line = lines.Frame(k);
            long onset = Onset(stretched, Math.Max(0, line - 400));
            Assert.True(onset == line, $"{name}: sixteenth {k} at {onset}, its line {line}");
            // The hits are 300 frames long: what lies between one's end and the next line is still.
            for (long i = lines.Frame(k) + 700; i < lines.Frame(k + 1); i++)
                Assert.True(Math.Abs(stretched[2 * i]) < 0.02f, $"{name}: {stretched[2 * i]} at {i}, before line {k + 1}");
        }
    }

    /// <summary>A held note played slower and faster stays the same note at the same level.</summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(61)]
    public void AHeldNote_KeepsItsPitchAndLevel(int bpm)
    {
        var made = new Feel(120);
        int frames = (int)made.Lines.Frame(Sixteenths);
        var stereo = new float[2 * frames];
        for (int i = 0; i < frames; i++)
            stereo[2 * i] = stereo[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 220 * i / Mixer.SampleRate));
        var stretched = TimeStretch.Stretch(stereo, made.Lines, new Feel(bpm).Lines);
        int n = stretched.Length / 2;
        // Away from the ends, where the note starts and stops as the sound does.
        int from = 2000, to = n - 2000, crossings = 0;
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            if (stretched[2 * i] < 0 != stretched[2 * i + 2] < 0)
                crossings++;
            sum += stretched[2 * i] * stretched[2 * i];
        }
        double hz = crossings / 2.0 / ((to - from) / (double)Mixer.SampleRate);
        Assert.InRange(hz, 220 * 0.99, 220 * 1.01);
        Assert.InRange(Math.Sqrt(sum / (to - from)), 0.5 / Math.Sqrt(2) * 0.9, 0.5 / Math.Sqrt(2) * 1.05);
    }

    [Fact]
    public void ASoundInItsOwnFeel_IsItself()
    {
        var hits = Hits(new Feel(120));
        Assert.Same(hits, TimeStretch.Stretch(hits, new Feel(120).Lines, new Feel(120).Lines));
        Assert.Equal("sounds/song0_L.wav", StretchedClip.Name("sounds/song0_L.wav", new Feel(132), new Feel(132)));
    }

    [Theory]
    [InlineData("sounds/song3_B1.wav@92-22s~110-30e", "sounds/song3_B1.wav", 92, 22, false, 110, 30, true)]
    [InlineData("sounds/song0_L.wav@132-0s~60-0s", "sounds/song0_L.wav", 132, 0, false, 60, 0, false)]
    [InlineData("sounds/song0_L.wav@210-0s~200-60s", "sounds/song0_L.wav", 210, 0, false, 200, 60, false)]
    public void AStretchedName_SaysItsFileAndBothFeels(string name, string file, int madeBpm, int madeSwing, bool madeEighths, int bpm, int swing, bool eighths)
    {
        Assert.True(StretchedClip.TryParse(name, out string path, out var made, out var played));
        Assert.Equal((file, new Feel(madeBpm, madeSwing, madeEighths), new Feel(bpm, swing, eighths)), (path, made, played));
        Assert.Equal(name, StretchedClip.Name(path, made, played));
        Assert.Equal(file, StretchedClip.FileOf(name));
    }

    [Theory]
    [InlineData("sounds/song0_L.wav")]
    [InlineData("sounds/song0_L.wav@132-0s~132-0s")]      // the same feel: no stretch to name
    [InlineData("sounds/song0_L.wav@132-0s~59-0s")]       // slower than the player may choose
    [InlineData("sounds/song0_L.wav@132-0s~201-0s")]
    [InlineData("sounds/song0_L.wav@132-0s~120-61s")]     // more swing than the most
    [InlineData("sounds/song0_L.wav@132-0s~120-0e")]      // no swing on eighths is no swing
    [InlineData("sounds/song0_L.wav@132-0s~120-10x")]
    [InlineData("sounds/song0_L.wav@132-0s~120-10s@1")]
    [InlineData("sounds/song0_L.wav@0132-0s~120-10s")]
    [InlineData("sounds/song0_L.ogg@132-0s~120-10s")]
    public void AnyOtherName_IsNoStretch(string name)
    {
        Assert.False(StretchedClip.TryParse(name, out _, out _, out _));
        Assert.Equal(name, StretchedClip.FileOf(name));
    }
}
