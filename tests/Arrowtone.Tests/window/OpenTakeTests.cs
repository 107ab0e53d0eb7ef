using Arrowtone.Takes;

namespace Arrowtone.Tests.Window;

/// <summary>A take file named on the game's command line, as a file manager opens one.</summary>
public class OpenTakeTests
{
    /// <summary><c>arrowtone mail/friend.json</c>, run in another folder than the takes': the
    /// window opens on the stage and plays that take; a copy of it is in the takes folder, and the
    /// file itself is left byte for byte.</summary>
    [SkippableFact]
    public void ATakeNamedOnTheCommandLine_PlaysOnTheStage_AndIsCopiedIntoTheTakes()
    {
        using var folder = new TempFolder();
        var sent = new Take("from a friend", new DateTimeOffset(2026, 12, 30, 8, 0, 0, TimeSpan.Zero), 96_000,
            [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f), new(48_000, "Right", 0, "sounds/song0_R.wav", 0.8f)]);
        Directory.CreateDirectory(folder.File("mail"));
        TakeFile.Write(folder.File("mail/friend.json"), sent);
        byte[] original = File.ReadAllBytes(folder.File("mail/friend.json"));
        string takes = folder.File("takes");

        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "mail/friend.json", "--takes", takes, "--ads", "nofill");
        var played = game.WaitFor("take.play");
        game.WaitFor("trigger", e => e.Text("name") == "PoseRight");
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.Equal("from a friend", played.Text("name"));
        Assert.Equal(original, File.ReadAllBytes(folder.File("mail/friend.json")));
        string copy = Assert.Single(Directory.GetFiles(takes, "take-*.json"));
        Assert.Equal(sent.Presses, TakeFile.Read(copy).Presses);
    }

    /// <summary>A take file dragged from a file manager and dropped on the window, through the
    /// X drag-and-drop protocol: the stage plays it, a copy lands in the takes
    /// folder, and the file, named with a space and an accent, is left byte for byte.</summary>
    [SkippableFact]
    public void ATakeDroppedOnTheWindow_PlaysOnTheStage_AndIsCopiedIntoTheTakes()
    {
        using var folder = new TempFolder();
        var sent = new Take("dropped", new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero), 96_000,
            [new(0, "Down", 0, "sounds/song0_D.wav", 0.8f), new(48_000, "Right", 0, "sounds/song0_R.wav", 0.8f)]);
        string file = folder.File("from Zoë.json");
        TakeFile.Write(file, sent);
        byte[] original = File.ReadAllBytes(file);
        string takes = folder.File("takes");

        using var game = LiveGame.Start(folder, folder.File("prefs.json"), "--takes", takes, "--ads", "nofill");
        game.WaitFrames(10);
        Assert.True(X11Window.DropFile(game.Display, game.Pid, file, LiveGame.Patience), "the window did not take the drop");
        var played = game.WaitFor("take.play");
        game.WaitFor("trigger", e => e.Text("name") == "PoseRight");
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.Equal("dropped", played.Text("name"));
        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.Equal(sent.Presses, TakeFile.Read(Assert.Single(Directory.GetFiles(takes, "take-*.json"))).Presses);
    }
}
