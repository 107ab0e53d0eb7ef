using Arrowtone.Platform;
using Arrowtone.Takes;
using Microsoft.Extensions.Time.Testing;

namespace Arrowtone.Tests.Takes;

/// <summary>The saver's own thread, driven by a test clock.</summary>
public class TakeSaverTests
{
    /// <summary>A save that fails by the game's own fault (here the take's snapshot throws, as a
    /// take being changed beside the saver could) is said on the main thread and tried again at
    /// the next tick, which keeps the take; it never throws out of the saver's timer, where it
    /// would end the game.</summary>
    [Fact]
    public void ASaveThatFailsByTheGamesOwnFault_IsSaid_AndTheNextTickKeepsTheTake()
    {
        using var folder = new TempFolder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 31, 12, 0, 0, TimeSpan.Zero));
        var reports = new MainThreadQueue();
        var heard = new List<string?>();
        int calls = 0;
        var take = new Take("t", clock.GetUtcNow(), 48_000, [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]);
        (long, Take) Snapshot() => ++calls == 1 ? throw new InvalidOperationException("the take changed while it was read") : (calls, take);

        using var saver = new TakeSaver(folder.Path, clock.GetUtcNow(), Snapshot, clock, reports, heard.Add);
        reports.Drain();
        Assert.Null(saver.Path);
        Assert.Contains("could not be saved", Assert.Single(heard));

        clock.Advance(TimeSpan.FromSeconds(Recorder.SaveEverySeconds));
        reports.Drain();
        Assert.Equal([heard[0], null], heard);
        Assert.True(File.Exists(saver.Path), "the take was not kept at the next tick");
    }
}
