using Arrowtone.Platform.UI;

namespace Arrowtone.Tests.Content;

public class ShippedContentTests
{
    /// <summary>What each button of the shipped scenes calls, as "object.Component.Method".</summary>
    private static string[] Calls(string button) => button switch
    {
        "PlayButton" or "HomeButton" => [$"{button}.SceneC.LoadTo"],
        "LeftButton" or "DownButton" or "UpButton" or "RightButton" or "FifthButton" => [$"{button}.Contro.OnClickButton"],
        "SongsButton" => ["MenuSystem.Syt.AtoB"],
        "SongsBackButton" => ["MenuSystem.Syt.BtoA"],
        "SkinsButton" => ["MenuSystem.Syt.AtoC"],
        "SkinsBackButton" => ["MenuSystem.Syt.CtoA"],
        "UnlockConfirmButton" => ["AdsObject.AdmobInterstitial.ShowRewardedVideo", "UnlockWindow.ModalWindow.Close"],
        "UnlockCloseButton" => ["UnlockWindow.ModalWindow.Close"],
        "PauseButton" => ["PauseWindow.ModalWindow.Open"],
        "RecordButton" => ["Recorder.Recorder.Toggle"],
        "BeatButton" => ["Beat.Beat.Toggle"],
        "SnapButton" => ["SettingsWindow.SettingsPanel.NextSnap"],
        "PauseTakesButton" => ["PauseWindow.ModalWindow.Close", "TakesWindow.ModalWindow.Open"],
        "TakesBackButton" => ["TakesWindow.ModalWindow.Close", "PauseWindow.ModalWindow.Open"],
        "TakesQuitAfterButton" => ["TakesWindow.TakesPanel.FinishThenQuit"],
        "TakesQuitNowButton" => ["TakesWindow.TakesPanel.CancelAndQuit"],
        _ when button.StartsWith("TakeRow") && button.EndsWith("Play") => [$"TakesWindow.TakesPanel.PlayRow({button[7]})"],
        _ when button.StartsWith("TakeRow") && button.EndsWith("Export") => [$"TakesWindow.TakesPanel.ExportRow({button[7]})"],
        _ when button.StartsWith("TakeRow") && button.EndsWith("Delete") => [$"TakesWindow.TakesPanel.DeleteRow({button[7]})"],
        _ when button.StartsWith("TakeRow") && button.EndsWith("Rename") => [$"TakesWindow.TakesPanel.RenameRow({button[7]})"],
        "ResumeButton" => ["PauseWindow.ModalWindow.Close"],
        "PauseSettingsButton" => ["PauseWindow.ModalWindow.Close", "SettingsWindow.ModalWindow.Open"],
        "PauseHelpButton" => ["PauseWindow.ModalWindow.Close", "HelpWindow.ModalWindow.Open"],
        "PauseHomeButton" => ["PauseWindow.ModalWindow.Close", "HomeButton.SceneC.LoadTo"],
        "PauseQuitButton" or "QuitButton" => ["Comforts.Quitter.Quit"],
        "SettingsButton" => ["SettingsWindow.ModalWindow.Open"],
        "HelpCloseButton" => ["HelpWindow.ModalWindow.Close"],
        "VolumeDownButton" => ["SettingsWindow.SettingsPanel.VolumeDown"],
        "VolumeUpButton" => ["SettingsWindow.SettingsPanel.VolumeUp"],
        "MuteButton" => ["SettingsWindow.SettingsPanel.ToggleMute"],
        "FullScreenButton" => ["SettingsWindow.SettingsPanel.ToggleFullScreen"],
        "SettingsBackButton" => ["SettingsWindow.SettingsPanel.Back"],
        _ when button.StartsWith("Key") && button.EndsWith("Button") => [$"SettingsWindow.SettingsPanel.Remap{button[3..^6]}"],
        _ when button.StartsWith("Song") => [$"{button}.Ch.Choose"],
        _ when button.StartsWith("Skin") => [$"{button}.BG_Skin.OnCh"],
        _ => [],
    };

    [Fact]
    public void EveryButtonOfTheShippedScenes_CallsItsOwnOperation()
    {
        var content = TestContent.Library;
        Assert.Equal(2, content.SceneCount);
        var expected = new List<string>();
        var actual = new List<string>();
        for (int i = 0; i < content.SceneCount; i++)
        {
            var scene = content.BuildScene(i);
            foreach (var o in scene.Objects())
                foreach (var b in o.GetComponents<Button>())
                {
                    expected.Add($"{scene.Name} {o.Name} -> {string.Join(", ", Calls(o.Name))}");
                    actual.Add($"{scene.Name} {o.Name} -> {string.Join(", ", b.OnClick.Select(c => $"{c.Component.GameObject.Name}.{c.Component.GetType().Name}.{c.Method}"))}");
                }
        }
        Assert.Equal(expected, actual);
        Assert.Equal(["Song0", "Song1", "Song2", "Song3"], actual.Where(a => a.Contains(".Ch.Choose")).Select(a => a.Split(' ')[1]));
        Assert.Equal(Enumerable.Range(0, 14).Select(n => $"Skin{n}"), actual.Where(a => a.Contains(".BG_Skin.OnCh")).Select(a => a.Split(' ')[1]));
    }
}
