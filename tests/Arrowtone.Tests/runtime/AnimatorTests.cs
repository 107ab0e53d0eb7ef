/*
 * Runs a three-state door controller in a headless host and checks when its triggers are consumed,
 * dropped or reported. The constructor steps the host once before fetching the Animator, and xUnit
 * builds a new instance for each test, so no trigger or state carries over. Tests set a trigger,
 * advance the host, then read the state.
 */
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Diagnostics;
using Arrowtone.Platform.Headless;

namespace Arrowtone.Tests.Runtime;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Opening to Open names no trigger, so it follows once the 0.1 clip has played; the other two
    /// transitions wait for theirs.
    /// </summary>
    private const string Door = """
        {"initial": "Closed",
         "states": {
           "Closed": {},
           "Opening": {"duration": 0.1, "tracks": [{"target": "", "property": "X", "keys": [[0, 0], [0.1, 100]]}]},
           "Open": {}},
         "transitions": [
           {"from": "Closed", "to": "Opening", "trigger": "Open"},
           {"from": "Opening", "to": "Open"},
           {"from": "Open", "to": "Closed", "trigger": "Close"}]}
        """;

    private readonly SceneFixture _fixture = new SceneFixture()
        .File("animators/door.json", Door)
        .Scenes("""{"name": "Door", "components": [{"type": "Animator", "Controller": "animators/door.json"}]}""");
    private readonly HeadlessHost _host;
    private readonly Animator _door;

    public AnimatorTests()
    {
        _host = _fixture.Host();
        _host.Step();
        _door = _host.Get<Animator>("Door");
    }

    public void Dispose()
    {
        _host.Dispose();
        _fixture.Dispose();
    }

    [Fact]
    public void Trigger_IsConsumedByTheNextAdvance()
    {
        _door.SetTrigger("Open");
        Assert.Equal("Closed", _door.CurrentState);

        _host.Step();
        Assert.Equal("Opening", _door.CurrentState);

        // 0.2 is twice the clip's length, so Opening finishes, and X keeps its last key, 100, in
        // the trackless Open state.
        _host.Run(0.2);
        Assert.Equal("Open", _door.CurrentState);
        Assert.Equal(100, _host.Object("Door").Position.X);
    }

    [Fact]
    public void TriggerSetWithoutAController_IsClearedToo()
    {
        var controller = _door.Controller;
        _door.Controller = null;
        _door.SetTrigger("Open");
        // Were the trigger kept through this step, the next one would move Closed to Opening.
        _host.Step();

        _door.Controller = controller;
        _host.Step();
        Assert.Equal("Closed", _door.CurrentState);
    }

    [Fact]
    public void TriggerNothingConsumes_IsCleared_AndNeverFiresLater()
    {
        _door.SetTrigger("Close");
        _host.Step();
        Assert.Equal("Closed", _door.CurrentState);

        _door.SetTrigger("Open");
        // Long enough to reach Open, where a leftover Close would send the door back to Closed.
        _host.Run(1);

        Assert.Equal("Open", _door.CurrentState);
    }

    [Fact]
    public void UnknownTrigger_LogsAWarning_AndChangesNothing()
    {
        _door.SetTrigger("Knock");
        _host.Step();

        Assert.Equal("Closed", _door.CurrentState);
        // Fails on a second warning as well as on none.
        var warning = Assert.Single(_host.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"Knock\"", warning.Text);
        Assert.Contains("animators/door.json", warning.Text);
        Assert.Equal(0, _host.Runtime.FaultCount);
    }
}
