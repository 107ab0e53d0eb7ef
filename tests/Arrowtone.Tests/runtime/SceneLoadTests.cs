
/*
 * Checks when a scene load asked for by a component takes effect and what it leaves of the old
 * scene. A Probe's LoadNow field makes the request from inside Update; the frame goes on with the
 * old scene, and the next one ends the old objects before the new ones start and update. The tests
 * read this order from the host's trace.
 */
namespace Arrowtone.Tests.Runtime;

public class SceneLoadTests
{
    private const string LoaderAndChild = """
        {"name": "Loader", "components": [{"type": "Probe", "Tag": "a"}],
         "children": [{"name": "Child", "components": [{"type": "Probe", "Tag": "b"}]}]},
        {"name": "Waiting", "components": [{"type": "Probe", "Tag": "w"}]}
        """;

    /// <summary>
    /// Old and new probes carry the same tags, so only the instance recorded with each call tells
    /// them apart.
    /// </summary>
    [Fact]
    public void ReloadingTheOpenScene_CompletesNextFrame_EndsTheOldObjects_AndStartsEveryComponentAfresh()
    {
        using var fixture = new SceneFixture().Scenes(LoaderAndChild);
        using var host = fixture.Host();
        host.Step();
        var oldScene = host.Scene;
        var old = oldScene.Objects().Select(o => o.GetComponent<Probe>()!).ToList();
        old[0].Value = 99;
        // Leaves a removal waiting across the reload; it must neither run later nor hit the new
        // object of the same name.
        host.Runtime.Destroy(host.Object("Waiting"), 0.5);

        old[0].LoadNow = 0;
        host.Step();

        Assert.Same(oldScene, host.Scene);
        Assert.Equal(["2:a.Update", "2:b.Update", "2:w.Update"], host.Calls().Where(c => c.StartsWith("2:")));

        host.Step();

        var fresh = host.Scene.Objects().Select(o => o.GetComponent<Probe>()!).ToList();
        Assert.NotSame(oldScene, host.Scene);
        Assert.Empty(fresh.Intersect(old));
        Assert.All(oldScene.Objects(), o => Assert.True(o.IsRemoved));
        string Who(ProbeCall c) => $"{(old.Contains(c.Probe) ? "old" : "new")} {c.Tag}.{c.Hook}";
        Assert.Equal(
        [
            "old a.OnDestroy", "old b.OnDestroy", "old w.OnDestroy",
            "new a.Start", "new b.Start", "new w.Start",
            "new a.Update", "new b.Update", "new w.Update",
        ], host.ProbeCalls().Where(c => c.Frame == 3).Select(Who));
        Assert.Equal(0, fresh[0].Value);

        // One second is longer than the 0.5 s delay, so the waiting removal would have shown by
        // now.
        host.Run(1);
        Assert.DoesNotContain(host.ProbeCalls(), c => c.Frame > 3 && old.Contains(c.Probe));
        Assert.Empty(host.Trace.Of("remove"));
        Assert.Same(host.Object("Waiting"), host.Runtime.Find("Waiting"));
    }

    /// <summary>
    /// LoadNow is set in the content, so the request comes in frame 1 and the switch in frame 2.
    /// The "scene.load" events count the opening scene as well, hence 0 and then 1.
    /// </summary>
    [Fact]
    public void LoadingAnotherScene_ReplacesTheOpenOne()
    {
        using var fixture = new SceneFixture().Scenes(
            """{"name": "Loader", "components": [{"type": "Probe", "Tag": "first", "LoadNow": 1}]}""",
            """{"name": "Other", "components": [{"type": "Probe", "Tag": "second"}]}""");
        using var host = fixture.Host();

        host.Step(3);

        Assert.Equal(1, host.Runtime.SceneIndex);
        Assert.Equal("s1", host.Scene.Name);
        Assert.Null(host.Runtime.Find("Loader"));
        Assert.Equal(
        [
            "1:first.Start", "1:first.Update", "2:first.OnDestroy",
            "2:second.Start", "2:second.Update", "3:second.Update",
        ], host.Calls());
        Assert.Equal([0, 1], host.Trace.Of("scene.load").Select(e => (int)e["index"]!));
    }
}
