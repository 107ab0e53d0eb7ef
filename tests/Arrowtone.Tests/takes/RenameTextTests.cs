using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Takes;

/// <summary>A take's name typed in any script, kept whole in its file.</summary>
public class RenameTextTests
{
    /// <summary>Typed into the rename field, Backspace pressed so many times, then Enter: the
    /// name in the take's file. A character past U+FFFF (an emoji) is typed as two chars and
    /// taken off by one Backspace; at the field's 60 chars one that does not fit whole is left out.</summary>
    [Theory]
    [InlineData("Große Nacht ☺", 0, "Große Nacht ☺")]
    [InlineData("Νύχτα", 2, "Νύχ")]
    [InlineData("Ночь 🎵", 1, "Ночь")]
    [InlineData("Ночь 🎵🎵", 1, "Ночь 🎵")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa🎵", 0, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void ANameInAnyScript_IsKeptInTheTakesFile(string typed, int backspaces, string kept)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "take-20260101-000000.json");
        TakeFile.Write(file, new Take("t", DateTimeOffset.UnixEpoch, 48_000, [new(0, "Left", 0, "sounds/song0_L.wav", 0.8f)]));
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), seed: 1,
            settings: new PreferenceStore(), takesFolder: folder.Path);
        host.Step();
        host.Click("PauseButton").Step(20);
        host.Click("PauseTakesButton").Step(2);
        var panel = host.Get<TakesPanel>("TakesWindow");
        Assert.True(host.StepUntil(() => panel.Idle), "the takes list was never read");

        host.Click("TakeRow0Rename").Step();
        host.Keys(KeyCode.Backspace).Step();
        host.Type(typed).Step();
        for (int i = 0; i < backspaces; i++)
            host.Keys(KeyCode.Backspace).Step();
        host.Keys(KeyCode.Enter).Step();
        Assert.True(host.StepUntil(() => panel.Idle), "the rename never ended");

        Assert.Equal(kept, TakeFile.Read(file).Name);
    }
}
