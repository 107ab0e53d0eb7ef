namespace Arrowtone.Tests.Window;

/// <summary>The loop in the real window, with real keys and a real click.</summary>
public class LoopWindowTests
{
    /// <summary>L arms a layer (and starts the groove), the arrow keys pressed in its two bars are
    /// its notes, and a click on its chip, once it repeats, mutes it.</summary>
    [SkippableFact]
    public void TheLoopKey_RecordsALayer_AndAClickOnItsChipMutesIt()
    {
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("key --window %@ l");
        game.WaitFor("loop.arm");
        // The layer's two bars run on the sound card's clock: the keys go in once they have begun.
        game.WaitFor("loop.record");
        game.Send("key --window %@ Left sleep 0.3 key --window %@ Down sleep 0.3 key --window %@ Up");
        var played = game.WaitFor("loop.play");
        // The first chip sits at (-556, -214) of the canvas, which is the window: (84, 146).
        game.Send("mousemove --window %1 84 146 sleep 0.1 click 1");
        game.WaitFor("loop.mute");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(3, played.GetProperty("notes").GetInt32());
        Assert.Equal(3, run.Events("loop.note").Count());
        Assert.Single(run.Events("loop.arm"));
        Assert.Single(run.Events("loop.mute"));
    }
}
