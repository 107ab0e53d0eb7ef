/*
 * Checks how the runtime removes and clones objects, by stepping a headless host frame by frame
 * and reading back its trace. Each test writes a small scene with SceneFixture, takes one step so
 * that the scene has started, then acts through the runtime or through a Probe's fields. The trace
 * keeps the calls of all frames so far, so an expected text such as "31:d.OnDestroy" pins both the
 * hook and its frame. RecordingAudio stands in for the sound output where a clone's sound matters.
 */
using System.Numerics;

namespace Arrowtone.Tests.Runtime;

public class RemovalAndCloneTests
{
    /// <summary>
    /// Tag "d" belongs to the object a test removes. Tag "x" stays in the scene, and its updates
    /// show that the game runs on after the removal.
    /// </summary>
    private const string DoomedAndBystander = """
        {"name": "Doomed", "components": [{"type": "Probe", "Tag": "d"}]},
        {"name": "Bystander", "components": [{"type": "Probe", "Tag": "x"}]}
        """;

    /// <summary>
    /// The delay is counted in game frames: 0.5 s is 30 frames here. Asked for after frame 1, the
    /// removal falls in frame 31, so frame 30 is the last one checked with the object still
    /// present.
    /// </summary>
    [Fact]
    public void DelayedRemoval_KeepsTheObjectUntilTheDelayHasPassed_ThenRemovesItOnce()
    {
        using var fixture = new SceneFixture().Scenes(DoomedAndBystander);
        using var host = fixture.Host();
        host.Step();
        var doomed = host.Object("Doomed");

        host.Runtime.Destroy(doomed, 0.5);
        host.Step(29);

        // Until then a waiting removal leaves no mark: the object can be found by name, still
        // updates and has had no OnDestroy.
        Assert.False(doomed.IsRemoved);
        Assert.Same(doomed, host.Runtime.Find("Doomed"));
        Assert.Contains("30:d.Update", host.Calls());
        Assert.DoesNotContain(host.Calls(), c => c.EndsWith("d.OnDestroy"));

        host.Step();

        Assert.True(doomed.IsRemoved);
        Assert.Null(host.Runtime.Find("Doomed"));
        Assert.DoesNotContain(doomed, host.Scene.Objects());
        Assert.Equal(["31:d.OnDestroy"], host.Calls().Where(c => c.EndsWith("d.OnDestroy")));
        Assert.Equal("Doomed", Assert.Single(host.Trace.Of("remove"))["object"]);

        // Sixty more frames, 31 + 60 = 91, would bring out a second OnDestroy if the removal
        // stayed queued after it ran.
        host.Step(60);
        Assert.Single(host.Calls(), c => c.EndsWith("d.OnDestroy"));
        Assert.Contains("91:x.Update", host.Calls());
    }

    /// <summary>
    /// The ways a call to Destroy can have nothing left to do: a null object, or one already gone,
    /// each both at once and after a delay. In the last, the immediate removal overtakes one still
    /// waiting.
    /// </summary>
    public enum Removal { Nothing, NothingLater, AgainAtOnce, AgainLater, AtOnceWhileALaterOneWaits }

    [Theory]
    [InlineData(Removal.Nothing)]
    [InlineData(Removal.NothingLater)]
    [InlineData(Removal.AgainAtOnce)]
    [InlineData(Removal.AgainLater)]
    [InlineData(Removal.AtOnceWhileALaterOneWaits)]
    public void RemovingNothing_OrAnObjectAlreadyRemoved_DoesNothing(Removal removal)
    {
        using var fixture = new SceneFixture().Scenes(DoomedAndBystander);
        using var host = fixture.Host();
        host.Step();
        var runtime = host.Runtime;
        var doomed = host.Object("Doomed");

        switch (removal)
        {
            case Removal.Nothing: runtime.Destroy(null); break;
            case Removal.NothingLater: runtime.Destroy(null, 0.1); break;
            case Removal.AgainAtOnce: runtime.Destroy(doomed); runtime.Destroy(doomed); break;
            case Removal.AgainLater: runtime.Destroy(doomed); runtime.Destroy(doomed, 0.1); break;
            case Removal.AtOnceWhileALaterOneWaits: runtime.Destroy(doomed, 0.1); runtime.Destroy(doomed); break;
        }
        // Runs well past the 0.1 s delay, so a waiting removal has come due before anything is
        // counted.
        host.Run(0.5);

        // Only the two null cases leave the object in place; the others must end with exactly one
        // OnDestroy and one "remove" event, however often Destroy was called.
        bool removed = removal is not (Removal.Nothing or Removal.NothingLater);
        Assert.Equal(removed, doomed.IsRemoved);
        Assert.Equal(removed ? 1 : 0, host.Calls().Count(c => c.EndsWith("d.OnDestroy")));
        Assert.Equal(removed ? 1 : 0, host.Trace.Of("remove").Count());
        Assert.Equal(0, runtime.FaultCount);
        // The bystander's update in the current frame proves the loop was not halted by the extra
        // call.
        Assert.Contains($"{runtime.Time.Frame}:x.Update", host.Calls());
    }

    /// <summary>
    /// The clone is made inside the Spawner's Update in frame 2. Its object and sound exist within
    /// that frame, while its own Start and Update wait until frame 3.
    /// </summary>
    [Fact]
    public void Clone_ExistsAtOnceAtTopLevel_WithTheTemplatesValues_PlaysItsSoundThen_AndStartsNextFrame()
    {
        using var fixture = new SceneFixture()
            .Media("sounds/beep.wav", "sounds/song0_L.wav")
            .File("prefabs/beeps.json", """
                {"prefabs": [{"name": "Beep", "position": [30, 40],
                  "components": [{"type": "SoundPlayer", "Clip": "sounds/beep.wav"}, {"type": "Probe", "Tag": "copy", "Value": 42}]}]}
                """)
            .Scenes("""
                {"name": "Holder", "position": [100, 100], "children": [
                  {"name": "Spawner", "components": [{"type": "Probe", "Tag": "s", "Spawn": {"prefab": "Beep"}}]}]}
                """);
        var audio = new RecordingAudio();
        using var host = fixture.Host(audio: audio);
        host.Step();
        var spawner = host.Get<Probe>("Spawner");

        // The probe clears this flag when it clones, so it must be set again for each further
        // copy.
        spawner.SpawnNow = true;
        host.Step();

        var copy = spawner.LastCopy!;
        Assert.NotNull(copy);
        // The Spawner sits under Holder at (100, 100), yet the copy is a root at the template's
        // own (30, 40): it inherits neither the parent nor the offset of whoever cloned it.
        Assert.Null(copy.Parent);
        Assert.Contains(copy, host.Scene.Roots);
        Assert.Equal(new Vector2(30, 40), copy.WorldPosition);
        Assert.Equal(42, copy.GetComponent<Probe>()!.Value);
        Assert.NotSame(spawner.Spawn, copy);
        Assert.Equal("sounds/beep.wav", Assert.Single(audio.Played).Clip.Path);
        Assert.Equal(2, Assert.Single(host.Trace.Of("sound")).Frame);
        Assert.Equal(2, Assert.Single(host.Trace.Of("clone")).Frame);
        Assert.DoesNotContain(host.ProbeCalls(), c => c.Tag == "copy");

        host.Step();
        Assert.Equal(["3:copy.Start", "3:copy.Update"], host.Calls().Where(c => c.Contains("copy")));

        spawner.SpawnNow = true;
        host.Step();
        Assert.NotSame(copy, spawner.LastCopy);
        Assert.Equal(2, audio.Played.Count);

        // RecordingAudio numbers voices from 1 in the order played, so voice 1 is the first copy's
        // sound. The second copy's voice 2 must keep playing.
        host.Runtime.Destroy(copy);
        Assert.Equal([1], audio.Stopped);

        // A live object can serve as template too. Spawner has no position of its own, so its
        // world position (100, 100) comes from Holder; the copy keeps that place although it has
        // no parent.
        var loose = host.Runtime.Instantiate(host.Object("Spawner"));
        Assert.Null(loose.Parent);
        Assert.Contains(loose, host.Scene.Roots);
        Assert.Equal(new Vector2(100, 100), loose.WorldPosition);
        Assert.Same(host.Object("Holder"), host.Object("Spawner").Parent);
    }

    /// <summary>
    /// OnDestroy does not depend on Start having run: the copy is removed in the frame that made it
    /// and still gets the hook. An object inactive from the beginning gets none, even when the host
    /// closes.
    /// </summary>
    [Fact]
    public void DestroyHooks_ReachACopyRemovedBeforeItsStart_ButNotAnObjectNeverShown()
    {
        using var fixture = new SceneFixture()
            .Media("sounds/beep.wav", "sounds/song0_L.wav")
            .File("prefabs/beeps.json", """
                {"prefabs": [{"name": "Beep",
                  "components": [{"type": "SoundPlayer", "Clip": "sounds/beep.wav"}, {"type": "Probe", "Tag": "copy"}]}]}
                """)
            .Scenes("""
                {"name": "Spawner", "components": [{"type": "Probe", "Tag": "s", "Spawn": {"prefab": "Beep"}}]},
                {"name": "Sleeper", "active": false, "components": [{"type": "Probe", "Tag": "z"}]}
                """);
        var audio = new RecordingAudio();
        // Not a using declaration, because disposing the host is itself a step of this test and
        // its trace is read afterwards.
        var host = fixture.Host(audio: audio);
        host.Step();
        var spawner = host.Get<Probe>("Spawner");
        spawner.SpawnNow = true;
        host.Step();

        host.Runtime.Destroy(spawner.LastCopy);

        Assert.Equal(["2:copy.OnDestroy"], host.Calls().Where(c => c.Contains("copy")));
        Assert.Equal([1], audio.Stopped);

        host.Dispose();
        // Closing the host ends the live Spawner, does not end the removed copy again and passes
        // over the inactive Sleeper.
        Assert.Equal(["2:copy.OnDestroy", "2:s.OnDestroy"], host.Calls().Where(c => c.Contains("OnDestroy")));
    }
}
