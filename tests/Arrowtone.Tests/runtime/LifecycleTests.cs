
/*
 * Pins down when the runtime calls Start, Update and OnDestroy, and in what order across objects.
 * Probes note each call as "frame:tag.hook", so one list of strings shows both the frame and the
 * order; the tests step the host, change or remove objects between frames, and compare that list.
 */
namespace Arrowtone.Tests.Runtime;

public class LifecycleTests
{
    /// <summary>
    /// The child comes before the second root in scene order, so a parent's children are visited
    /// before its next sibling: a, b, c.
    /// </summary>
    private const string TwoRootsAndAChild = """
        {"name": "First", "components": [{"type": "Probe", "Tag": "a"}],
         "children": [{"name": "Child", "components": [{"type": "Probe", "Tag": "b"}]}]},
        {"name": "Second", "components": [{"type": "Probe", "Tag": "c"}]}
        """;

    [Fact]
    public void Start_RunsOnceBeforeFirstUpdate_InSceneOrder_ThenUpdateRunsEveryFrame()
    {
        using var fixture = new SceneFixture().Scenes(TwoRootsAndAChild);
        using var host = fixture.Host();

        host.Step(3);

        Assert.Equal(
        [
            "1:a.Start", "1:b.Start", "1:c.Start",
            "1:a.Update", "1:b.Update", "1:c.Update",
            "2:a.Update", "2:b.Update", "2:c.Update",
            "3:a.Update", "3:b.Update", "3:c.Update",
        ], host.Calls());
    }

    [Fact]
    public void InactiveObject_StartsWhenFirstActive_AndNeverStartsAgain()
    {
        using var fixture = new SceneFixture().Scenes("""
            {"name": "Awake", "components": [{"type": "Probe", "Tag": "a"}]},
            {"name": "Sleeper", "active": false, "components": [{"type": "Probe", "Tag": "z"}]}
            """);
        using var host = fixture.Host();
        host.Step(2);
        Assert.DoesNotContain(host.ProbeCalls(), c => c.Tag == "z");

        // Active in frame 3, inactive in 4 and active again in 5, so z has both hooks in 3,
        // nothing in 4 and only Update in 5.
        var sleeper = host.Object("Sleeper");
        sleeper.Active = true;
        host.Step();
        sleeper.Active = false;
        host.Step();
        sleeper.Active = true;
        host.Step();

        var z = host.Calls().Where(c => c.Contains(":z.")).ToList();
        Assert.Equal(["3:z.Start", "3:z.Update", "5:z.Update"], z);
        // Object a stands before z in the scene, so starting and updating each object in turn
        // would put a.Update first and fail here.
        Assert.True(host.Calls().IndexOf("3:a.Update") > host.Calls().IndexOf("3:z.Start"), "starts of a frame come before its updates");
    }

    [Fact]
    public void Removal_RunsDestroyHooksOfTheObjectAndItsChildrenAtOnce_AndTheyNeverUpdateAgain()
    {
        using var fixture = new SceneFixture().Scenes(TwoRootsAndAChild);
        using var host = fixture.Host();
        host.Step();

        host.Runtime.Destroy(host.Object("First"));
        // No step has run since the removal, so the hooks still carry frame 1: they ran inside
        // Destroy itself.
        Assert.Equal(["1:a.OnDestroy", "1:b.OnDestroy"], host.Calls().Where(c => c.Contains("OnDestroy")));

        host.Step(2);
        Assert.Equal(["2:c.Update", "3:c.Update"], host.Calls().Where(c => !c.StartsWith("1:")));
        Assert.Null(host.Scene.FindAny("First"));
        Assert.Null(host.Scene.FindAny("Child"));
    }

    [Fact]
    public void Close_RunsEveryDestroyHookOnce()
    {
        using var fixture = new SceneFixture().Scenes(TwoRootsAndAChild);
        var host = fixture.Host();
        host.Step();

        host.Dispose();

        Assert.Equal(["1:a.OnDestroy", "1:b.OnDestroy", "1:c.OnDestroy"], host.Calls().Where(c => c.Contains("OnDestroy")));
    }
}
