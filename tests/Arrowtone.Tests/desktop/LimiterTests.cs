using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Desktop;

public class LimiterTests
{
    /// <summary>The loudest the game ever plays: -1 dBFS, 10^(-1/20) of full scale.</summary>
    public const float MinusOneDbfs = 0.89125f;

    [Fact]
    public void PiledUpVoices_PeakAtMinusOneDbfs_AndALoneSoundPassesUntouched()
    {
        var limiter = new Limiter(48000);
        // A lone sound at its loudest, just under -1 dBFS.
        var lone = Enumerable.Range(0, 4800).Select(i => 0.88f * MathF.Sin(i * 0.05f)).ToArray();
        var copy = lone.ToArray();
        limiter.Process(copy);
        Assert.Equal(lone, copy);

        // Four of them at once, then quiet again: held at -1 dBFS, not far under it either.
        var pile = lone.Select(s => 4 * s).Concat(lone.Select(s => s * 0.1f)).ToArray();
        limiter.Process(pile);
        float peak = pile.Max(MathF.Abs);
        Assert.InRange(peak, MinusOneDbfs * 0.99f, MinusOneDbfs);
        Assert.True(limiter.Gain < 1);

        var after = new float[2 * 24000];
        limiter.Process(after);
        Assert.Equal(1, limiter.Gain);
    }
}
