using Arrowtone.Platform.Audio;
using Arrowtone.Desktop;

namespace Arrowtone.Tests.Desktop;

public class LimiterTests
{
    [Fact]
    public void PiledUpVoices_StayUnderTheCeiling_AndALoneSoundPassesUntouched()
    {
        var limiter = new Limiter(48000);
        // A lone sound at its loudest.
        var lone = Enumerable.Range(0, 4800).Select(i => 0.85f * MathF.Sin(i * 0.05f)).ToArray();
        var copy = lone.ToArray();
        limiter.Process(copy);
        Assert.Equal(lone, copy);

        // Four of them at once, then quiet again.
        var pile = lone.Select(s => 4 * s).Concat(lone.Select(s => s * 0.1f)).ToArray();
        limiter.Process(pile);
        Assert.All(pile, s => Assert.InRange(s, -Limiter.Ceiling - 1e-6f, Limiter.Ceiling + 1e-6f));
        Assert.True(limiter.Gain < 1);

        var after = new float[2 * 24000];
        limiter.Process(after);
        Assert.Equal(1, limiter.Gain);
    }
}
