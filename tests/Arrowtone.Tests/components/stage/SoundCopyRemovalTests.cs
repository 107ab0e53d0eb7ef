/*
 * Presses a button, picks out the sound copy it spawned, and steps the host to either side of the
 * copy's delay to see when it goes. One test pins the removal of a single copy to within a frame
 * or so, the other overlaps two copies.
 */
using Arrowtone.Platform.Headless;
using Arrowtone.Stage;
using Arrowtone.Tests.Components.Ads;

namespace Arrowtone.Tests.Components.Stage;

public class SoundCopyRemovalTests
{
    [Theory]
    [InlineData("LeftButton", typeof(Dess), 5.0)]
    [InlineData("RightButton", typeof(Dess), 5.0)]
    [InlineData("FifthButton", typeof(Des), 10.0)]
    public void SpawnedCopy_IsRemovedItsDelayAfterItsStart_NotBefore(string button, Type remover, double delay)
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());
        var before = host.Scene.Roots.ToHashSet();

        host.Click(button).Step();
        var copy = Assert.Single(host.Scene.Roots, o => !before.Contains(o));
        Assert.Contains(copy.Components, c => c.GetType() == remover);

        // The copy's components start in the frame after the press; its delay counts from then.
        host.Step();
        int frames = (int)Math.Round(delay / HeadlessHost.FixedStep);
        int mark = host.Mark();

        // With a step of 1/60 s, 5 seconds would be 300 frames: the copy must survive 299 and be
        // gone by 301, which leaves one frame of slack.
        host.Step(frames - 1);
        Assert.False(copy.IsRemoved);
        Assert.Empty(host.Since(mark, "remove"));

        host.Step(2);
        Assert.True(copy.IsRemoved);
        var removed = Assert.Single(host.Since(mark, "remove"));
        Assert.Equal(copy.Name, removed["object"]);
        Assert.DoesNotContain(copy, host.Scene.Roots);
        Assert.Empty(host.FaultsSince(0));
    }

    [Fact]
    public void CopiesOfQuickPresses_GoOneByOne_EachOnItsOwnDelay()
    {
        using var host = TestContent.Stage(ads: new RecordingAdService());
        var left = host.Get<Contro>("LeftButton");
        left.OnClickButton();
        host.Step(30);
        left.OnClickButton();
        host.Step();
        var copies = host.Scene.Roots.Where(o => o.Name == "Song0_L").ToList();
        Assert.Equal(2, copies.Count);

        // The first copy is 30 frames older. Stopping a quarter second short of the second copy's
        // delay finds only the first gone, provided those 30 frames last longer than that quarter
        // second.
        host.Run(Dess.Delay - 0.25);
        Assert.Equal([true, false], copies.Select(c => c.IsRemoved));

        host.Run(0.5);
        Assert.Equal([true, true], copies.Select(c => c.IsRemoved));
        Assert.Equal(2, host.Trace.Of("remove").Count());
    }
}
