/*
 * Checks that an exception from a component's hook, or from a report posted to the main-thread
 * queue, ends that one call and nothing else. The tests build scenes of three probes whose middle
 * one throws in Update, step the host frame by frame, and compare the probes' call list with three
 * records of the faults: the runtime's count, the trace and the error log. The count and the trace
 * take each fault as it happens, while the log shortens a repeating one to its first line and a
 * closing summary.
 */
using Arrowtone.Platform.Diagnostics;

namespace Arrowtone.Tests.Runtime;

public class FaultTests
{
    /// <summary>
    /// The throwing probe stands in the middle, so a's calls show what ran before the fault and c's
    /// show that the frame went on past it.
    /// </summary>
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
        // Cleared between the frames, so frame 2 has no fault and the count below must stay at 1.
        host.Get<Probe>("Broken").FailUpdate = false;
        host.Step();

        // "1:b.Update" is in the list although that call threw: the probe notes the call before it
        // fails.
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
        // Not a using variable, because in one case Dispose is the very act that must bring out
        // the summary.
        var host = fixture.Host();

        host.Step(5);
        if (closeScene)
            host.Dispose();
        else
        {
            // Here the fault-free frames 6 to 8 bring out the summary, so it must be in the log
            // while the scene is still open.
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

    /// <summary>Reports come from other threads (a take saved, an export done) and run on the main
    /// thread: one that throws is a fault like a hook's, named by the component it reports to
    /// (or the queue, for a report that names none), and the frame, the reports after it and the
    /// next frames go on.</summary>
    [Fact]
    public void ReportThatThrows_IsAFaultLikeAHooks_AndTheReportsAfterItAndTheFrameGoOn()
    {
        using var fixture = new SceneFixture().Scenes(ThreeInARow);
        using var host = fixture.Host();
        host.Step();
        host.Get<Probe>("Broken").FailUpdate = false;
        var before = host.Get<Probe>("Before");
        var ran = new List<string>();

        // The thread is joined before the next step, so all four reports are queued, in this
        // order, before frame 2 starts.
        var poster = new Thread(() =>
        {
            host.Runtime.Reports.Post(before, "Saved", () => throw new InvalidOperationException("the save's report broke"));
            host.Runtime.Reports.Post(() => ran.Add("second"));
            host.Runtime.Reports.Post(() => throw new FormatException("a bare report broke"));
            host.Runtime.Reports.Post(() => ran.Add("fourth"));
        });
        poster.Start();
        poster.Join();
        host.Step();
        host.Step();

        Assert.Equal(["second", "fourth"], ran);
        Assert.Contains("2:a.Update", host.Calls());
        Assert.Contains("3:c.Update", host.Calls());
        // Skips the fault that Broken's own Update made in frame 1; the error lines below skip its
        // line for the same reason.
        var faults = host.Trace.Of("fault").Skip(1)
            .Select(f => ((string)f["object"]!, (string)f["component"]!, (string)f["operation"]!, (string)f["message"]!)).ToList();
        Assert.Equal([("Before", "Probe", "Saved", "the save's report broke"), ("-", "MainThreadQueue", "Report", "a bare report broke")], faults);
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Skip(1).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("fault in Before/Probe.Saved at frame 2: System.InvalidOperationException: the save's report broke", errors[0]);
        Assert.StartsWith("fault in -/MainThreadQueue.Report at frame 2: System.FormatException: a bare report broke", errors[1]);
    }
}
