using Arrowtone.Platform.Diagnostics;

namespace Arrowtone.Tests.Runtime;

public class FaultTests
{
    private const string ThreeInARow = """
        {"name": "Before", "components": [{"type": "Probe", "Tag": "a"}]},
        {"name": "Broken", "components": [{"type": "Probe", "Tag": "b", "FailUpdate": true}]},
        {"name": "After", "components": [{"type": "Probe", "Tag": "c"}]}
        """;

    [Fact]
    public void FaultInOneUpdate_StopsThatCallOnly_TheOthersUpdateInTheSameFrame_AndTheNextFrameRunsNormally()
    {
        using var fixture = new SceneFixture().Scenes(ThreeInARow);
        using var host = fixture.Host();

        host.Step();
        host.Get<Probe>("Broken").FailUpdate = false;
        host.Step();

        Assert.Equal(
        [
            "1:a.Start", "1:b.Start", "1:c.Start", "1:a.Update", "1:b.Update", "1:c.Update",
            "2:a.Update", "2:b.Update", "2:c.Update",
        ], host.Calls());
        Assert.Equal(1, host.Runtime.FaultCount);
        var fault = Assert.Single(host.Trace.Of("fault"));
        Assert.Equal(("Broken", "Probe", "Update", "b broke"),
            ((string)fault["object"]!, (string)fault["component"]!, (string)fault["operation"]!, (string)fault["message"]!));
        var line = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Broken/Probe.Update", line.Text);
        Assert.Contains("InvalidOperationException: b broke", line.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RepeatingFault_IsWrittenOnce_ThenSummarisedWhenItStopsOrTheSceneCloses(bool closeScene)
    {
        using var fixture = new SceneFixture().Scenes(ThreeInARow);
        var host = fixture.Host();

        host.Step(5);
        if (closeScene)
            host.Dispose();
        else
        {
            host.Get<Probe>("Broken").FailUpdate = false;
            host.Step(3);
        }

        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("fault in Broken/Probe.Update at frame 1:", errors[0]);
        Assert.Equal("fault in Broken/Probe.Update happened 5 times in all, last at frame 5", errors[1]);
        Assert.Equal(5, host.Runtime.FaultCount);
        Assert.Equal(5, host.Trace.Of("fault").Count());
        Assert.All(Enumerable.Range(1, 5), frame => Assert.Contains($"{frame}:c.Update", host.Calls()));
        if (!closeScene)
            host.Dispose();
    }
}
