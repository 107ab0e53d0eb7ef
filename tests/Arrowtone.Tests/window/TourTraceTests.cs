using System.Text.Json.Nodes;

namespace Arrowtone.Tests.Window;

/// <summary>One scripted tour of the whole game, run headless, against the trace it gave when
/// it was recorded: title to stage, every action button by key and by click, both lists, a skin
/// chosen, a locked skin unlocked by a rewarded video watched to its end, the reset chord and an
/// interstitial after sixty presses. Any change in what the game does shows here as the first
/// event that differs.</summary>
/// <remarks>Recorded with
/// <c>Arrowtone.Desktop --headless --seed 7 --ads fill --script fixtures/tour.txt --prefs P --trace fixtures/tour.trace.jsonl</c>,
/// where P held <c>{"SkinUnlocked5": 0}</c>. Record it again only for a change the game is meant
/// to show.</remarks>
public class TourTraceTests
{
    /// <summary>The fields an event may carry. None of them is a time of day or a duration
    /// measured on the clock, so two runs of one script trace the same text.</summary>
    private static readonly HashSet<string> Fields =
        ["frame", "event", "object", "name", "template", "copy", "clip", "index", "key", "value",
         "operation", "placement", "ready", "result", "position", "text", "component", "message"];

    [Fact]
    public void HeadlessTour_TracesEveryEventAsRecorded()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");
        var expected = File.ReadAllLines(Path.Combine(fixtures, "tour.trace.jsonl"));
        using var folder = new TempFolder();
        string prefs = folder.File("prefs.json");
        File.WriteAllText(prefs, "{\"SkinUnlocked5\": 0}");

        var run = GameProcess.Run(folder, File.ReadAllLines(Path.Combine(fixtures, "tour.txt")), prefs,
            ["--ads", "fill"], headless: true);

        Assert.True(run.ExitCode == 0, run.Output);
        var actual = run.Trace.Select(e => e.GetRawText()).ToArray();
        for (int i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected[i]), JsonNode.Parse(actual[i])),
                $"event {i + 1} differs:\n  recorded {expected[i]}\n  now      {actual[i]}");
        if (expected.Length != actual.Length)
            Assert.Fail($"recorded {expected.Length} events, now {actual.Length}; the first extra: "
                + (expected.Length > actual.Length ? expected[actual.Length] : actual[expected.Length]));

        foreach (var e in run.Trace)
        {
            Assert.Equal(System.Text.Json.JsonValueKind.Number, e.GetProperty("frame").ValueKind);
            Assert.All(e.EnumerateObject(), p => Assert.Contains(p.Name, Fields));
        }
    }
}
