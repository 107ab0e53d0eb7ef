using Arrowtone.Platform.Audio;
using Microsoft.Extensions.Time.Testing;

namespace Arrowtone.Tests.Runtime;

/// <summary>The sound buffer's choice, on a stepped clock and without a sound server.</summary>
public class BufferPolicyTests
{
    /// <summary>Plays <paramref name="script"/> on a policy over the desktop's steps: each word is
    /// a wait in seconds then what happened ("5 break", "61 tick", "0 busy" and "0 calm" for the
    /// machine's other programs); returns the buffer after each.</summary>
    private static string Play(string script, int first = 0)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var policy = new BufferPolicy(time, BufferPolicy.DesktopSteps, first);
        var heard = new List<int>();
        var words = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < words.Length; i += 2)
        {
            time.Advance(TimeSpan.FromSeconds(double.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture)));
            bool changed = words[i + 1] switch
            {
                "break" => policy.OnBreak(),
                "busy" or "calm" => Machine(policy, words[i + 1] == "busy"),
                _ => policy.Tick(),
            };
            int before = heard.Count == 0 ? BufferPolicy.DesktopSteps[first] : heard[^1];
            Assert.Equal(changed, policy.BufferMs != before);
            heard.Add(policy.BufferMs);
        }
        return string.Join(" ", heard);
    }

    private static bool Machine(BufferPolicy policy, bool busy)
    {
        policy.SetMachineBusy(busy);
        return false;
    }

    [Theory]
    // The sink's start is not the machine's.
    [InlineData("0.2 break 0.5 break 30 tick", "7 7 7")]
    // One break, one step; a minute without one, a step back down.
    [InlineData("5 break 30 tick 30.1 tick", "15 15 7")]
    // Breaks while a step takes hold are one busy moment: one step, not three.
    [InlineData("5 break 0.1 break 0.1 break 0.3 break", "15 15 15 20")]
    // Up to the top step and no further; down one step a minute, each one tried for a minute.
    [InlineData("2 break 1 break 1 break 1 break 1 break 60 tick 30 tick 31 tick 61 tick 61 tick", "15 20 30 60 60 30 30 20 15 7")]
    // No step down while the machine stays busy, however long the quiet at the larger buffer; the
    // first tick once it is calm again steps down.
    [InlineData("5 break 1 busy 120 tick 120 tick 1 calm 0.1 tick", "15 15 15 15 15 7")]
    // Never below where it started (a machine busy at start begins at 15 ms).
    [InlineData("70 tick 2 break 61 tick 61 tick", "15 20 15 15", 1)]
    public void Buffer_FollowsTheBreaks(string script, string buffers, int first = 0) =>
        Assert.Equal(buffers, Play(script, first));

    /// <summary>A step down that breaks within its trial goes back up, and the next try waits
    /// twice as long each time it fails: a player hears one break per try, and fewer tries.</summary>
    [Fact]
    public void AStepDownThatBreaks_IsNotTriedAgainUntilADoubledQuietSpell()
    {
        // Up at 2 s; down at 62 s, which breaks at 72 s (up again); a minute later is too soon,
        // two minutes after that break it goes down again; that breaks too; four minutes then.
        Assert.Equal("15 7 15 15 7 15 15 7", Play("2 break 60 tick 10 break 61 tick 59.5 tick 5 break 200 tick 41 tick"));
    }

    /// <summary>A step down that held for its trial brings the next quiet spell back to a minute.</summary>
    [Fact]
    public void AStepDownThatHeld_ResetsTheBackOff()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var policy = new BufferPolicy(time, BufferPolicy.DesktopSteps);
        time.Advance(TimeSpan.FromSeconds(2));
        policy.OnBreak();
        time.Advance(BufferPolicy.Quiet);
        Assert.True(policy.Tick());
        time.Advance(TimeSpan.FromSeconds(1));
        policy.OnBreak();
        Assert.Equal(BufferPolicy.Quiet * 2, policy.QuietNeeded);
        time.Advance(policy.QuietNeeded);
        Assert.True(policy.Tick());
        time.Advance(BufferPolicy.Trial);
        Assert.False(policy.Tick());
        Assert.Equal(BufferPolicy.Quiet, policy.QuietNeeded);
        Assert.Equal(7, policy.BufferMs);
    }

    /// <summary>A server slow to apply a step: the breaks until it says the step took hold, and
    /// a moment after, are still the one busy moment.</summary>
    [Fact]
    public void BreaksBeforeTheStepTookHold_AreTheSameMoment()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var policy = new BufferPolicy(time, BufferPolicy.DesktopSteps);
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.True(policy.OnBreak());
        time.Advance(TimeSpan.FromMilliseconds(600));
        policy.TookHold();
        time.Advance(TimeSpan.FromMilliseconds(100));
        Assert.False(policy.OnBreak());
        Assert.Equal((15, 2, 1), (policy.BufferMs, policy.Breaks, policy.Moments));
        time.Advance(BufferPolicy.Settle);
        Assert.True(policy.OnBreak());
        Assert.Equal(20, policy.BufferMs);
    }

    /// <summary>The player's buffer (PULSE_LATENCY_MSEC) holds whatever breaks; breaks are still counted.</summary>
    [Fact]
    public void AFixedBuffer_Holds_AndCountsItsBreaks()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var policy = BufferPolicy.Fixed(time, 7);
        for (int i = 0; i < 5; i++)
        {
            time.Advance(TimeSpan.FromSeconds(2));
            Assert.False(policy.OnBreak());
            Assert.False(policy.Tick());
        }
        Assert.Equal((7, 5, 5), (policy.BufferMs, policy.Breaks, policy.Moments));
    }

    /// <summary>A stream that starts again (the server came back) has its own start's grace,
    /// and keeps the buffer it had.</summary>
    [Fact]
    public void ARestartedStream_HasItsStartsGrace_AndKeepsItsBuffer()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var policy = new BufferPolicy(time, BufferPolicy.DesktopSteps);
        time.Advance(TimeSpan.FromSeconds(5));
        policy.OnBreak();
        time.Advance(TimeSpan.FromSeconds(5));
        policy.Restart();
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(policy.OnBreak());
        Assert.Equal((15, 1), (policy.BufferMs, policy.Breaks));
    }

    /// <summary>A stream opened while the game still starts (loading, compiling, collecting)
    /// counts no break until a second after the game says it has started; a game that never
    /// says so has its breaks counted ten seconds after the stream's start.</summary>
    [Theory]
    [InlineData(true, "2 break 3 break started 0.5 break 1 break", "7 7 7 15")]
    [InlineData(false, "2 break 3 break 5.5 break", "7 7 15")]
    public void AStreamOpenedWhileTheGameStarts_CountsBreaksOnlyOnceItHasStarted(bool says, string script, string buffers)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var policy = new BufferPolicy(time, BufferPolicy.DesktopSteps, gameStarting: true);
        var heard = new List<int>();
        var words = script.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            if (words[i] == "started")
            {
                Assert.True(says);
                policy.Started();
                continue;
            }
            time.Advance(TimeSpan.FromSeconds(double.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture)));
            policy.OnBreak();
            heard.Add(policy.BufferMs);
            i++;
        }
        Assert.Equal(buffers, string.Join(" ", heard));
    }
}
