namespace Arrowtone.Tests.Window;

/// <summary>The loop in the real window, with real keys and a real click.</summary>
public class LoopWindowTests
{
    /// <summary>L arms a layer (and starts the groove), the arrow keys pressed in its two bars are
    /// its notes, and a click on its chip, once it repeats, mutes it.</summary>
    [SkippableFact]
    public void TheLoopKey_RecordsALayer_AndAClickOnItsChipMutesIt()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        // The first chip sits at (-556, -214) of the canvas, which is the window: (84, 146).
        var run = GameProcess.RunWithRealInput(folder, folder.File("prefs.json"), 720,
            "search --sync --name Arrowtone key --window %@ l sleep 1.0 key --window %@ Left sleep 0.6 key --window %@ Down " +
            "sleep 0.6 key --window %@ Up sleep 3.5 mousemove --window %1 84 146 sleep 0.2 click 1 sleep 0.5");

        Assert.Single(run.Events("loop.arm"));
        Assert.InRange(run.Events("loop.note").Count(), 2, 3);
        Assert.Single(run.Events("loop.mute"));
    }
}
