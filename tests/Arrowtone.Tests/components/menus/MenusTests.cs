/*
 * Plays the title and stage scenes through a headless host, feeding clicks and keys frame by
 * frame, then reads back windows, labels, sounds and stored values. Game builds the host and runs
 * its first frame; input queued on the host is handled by the Step or Run that follows it. Longer
 * steps after opening a window give it time to settle before the next input. Game preferences and
 * player settings are two separate stores, and a test passes in its own when it must fill one
 * beforehand or inspect it afterwards.
 */
using Arrowtone.Menus;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Tests.Runtime;

namespace Arrowtone.Tests.Components.Menus;

/// <summary>The pause menu, the settings, the help card and the lists' keyboard, on the
/// shipped scenes.</summary>
public class MenusTests
{
    /// <summary>
    /// A store left out is replaced by a new empty one, so tests share no state, and the fixed seed
    /// keeps runs repeatable. The first frame is already run on return. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static HeadlessHost Game(int scene = TestContent.StageScene, PreferenceStore? prefs = null, PreferenceStore? settings = null,
        RecordingAudio? audio = null, IWindow? window = null)
    {
        var host = new HeadlessHost(TestContent.Library, scene, prefs ?? new PreferenceStore(), seed: 1, audio: audio,
            settings: settings ?? new PreferenceStore(), window: window);
        host.Step();
        return host;
    }

    /// <summary>
    /// The mark is the number of trace events at an earlier moment; skipping that many leaves the
    /// clips played since, in order.
    /// </summary>
    private static List<string> Sounds(HeadlessHost host, int mark) =>
        [.. host.Trace.Events.Skip(mark).Where(e => e.Event == "sound").Select(e => (string)e["clip"]!)];

    private static bool Open(HeadlessHost host, string window) => host.Get<ModalWindow>(window).IsOpen;

    [Fact]
    public void Escape_OpensThePauseMenu_WhichTakesEveryPress_AndEscapeResumes()
    {
        using var host = Game();

        host.Keys(KeyCode.Escape).Step();
        host.Run(0.3);
        Assert.True(Open(host, "PauseWindow"));
        int mark = host.Trace.Events.Count;
        // One press by key and one by pointer, since the open menu has to hold back both.
        host.Keys(KeyCode.LeftArrow).Step();
        host.ClickAt(new(95, 500)).Step();
        Assert.Empty(Sounds(host, mark));

        host.Keys(KeyCode.Escape).Step();
        Assert.False(Open(host, "PauseWindow"));
        host.Keys(KeyCode.LeftArrow).Step();
        // The mark is still the one taken while paused, so exactly one sound also shows that the
        // held-back presses were not saved up and played on resuming.
        Assert.Equal(["sounds/song0_L.wav"], Sounds(host, mark));
    }

    [Theory]
    [InlineData("PauseSettingsButton", "SettingsWindow")]
    [InlineData("PauseHelpButton", "HelpWindow")]
    public void PauseMenu_LeadsToSettingsAndHelp_AndSettingsLeadBackToIt(string button, string window)
    {
        using var host = Game();
        host.Click("PauseButton").Step(20);

        host.Click(button).Step(20);

        Assert.False(Open(host, "PauseWindow"));
        Assert.True(Open(host, window));
        host.Keys(KeyCode.Escape).Step(20);
        Assert.False(Open(host, window));
        // The expected value depends on the row: Escape in the settings returns to the pause menu,
        // while Escape in the help leaves both windows closed.
        Assert.Equal(window == "SettingsWindow", Open(host, "PauseWindow"));
    }

    [Theory]
    [InlineData(TestContent.StageScene, "PauseQuitButton")]
    [InlineData(TestContent.TitleScene, "QuitButton")]
    public void QuitButton_AsksTheHostToEndTheRun(int scene, string button)
    {
        using var host = Game(scene);
        // On the stage the quit button belongs to the pause menu, which has to be open before the
        // button can be clicked; the title shows its own directly.
        if (scene == TestContent.StageScene)
            host.Click("PauseButton").Step(20);
        // Checked before the click, so that opening the menu cannot be what asked for the end.
        Assert.False(host.Runtime.QuitRequested);

        host.Click(button).Step();

        Assert.True(host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Space)]
    public void Title_EnterAndSpacePressPlay_AndEscapeQuits(KeyCode key)
    {
        using var host = Game(TestContent.TitleScene);
        host.Keys(key).Step(2);
        Assert.Equal(TestContent.StageScene, host.Runtime.SceneIndex);

        // A second host is needed because the first has moved on to the stage, where Escape opens
        // the pause menu instead of quitting.
        using var other = Game(TestContent.TitleScene);
        other.Keys(KeyCode.Escape).Step();
        Assert.True(other.Runtime.QuitRequested);
    }

    /// <summary>A volume key held in the panel repeats after a short wait, and stops when it
    /// comes up; a tap is one step.</summary>
    [Fact]
    public void AHeldVolumeKey_Repeats_UntilItComesUp()
    {
        var settings = new PreferenceStore();
        using var host = Game(TestContent.TitleScene, settings: settings);
        host.Click("SettingsButton").Step(20);

        // A tap followed by a whole second: the volume goes from 100 to 90 and stays, so a
        // released key does not repeat.
        host.Keys(KeyCode.Minus).Run(1);
        Assert.Equal(90, PlayerSettings.Volume(settings));
        // The press itself is one step, 90 to 80, and the wait that follows ends 0.1 seconds short
        // of the repeat delay, so nothing more may happen yet.
        host.Hold(KeyCode.Minus).Step();
        host.Run(KeyRepeat.Delay - 0.1);
        Assert.Equal(80, PlayerSettings.Volume(settings));
        // This passes the delay by about 0.1 seconds. The exact number of repeats is left open: 70
        // is one repeat after 80, and 40 is four.
        host.Run(0.2);
        host.KeysUp(KeyCode.Minus).Step();
        int released = PlayerSettings.Volume(settings);
        Assert.InRange(released, 40, 70);
        // A further second without change shows that releasing the key ended the repeat.
        host.Run(1);
        Assert.Equal(released, PlayerSettings.Volume(settings));
    }

    /// <summary>Volume in steps of ten by button and by key, clamped at both ends; mute from the
    /// panel and with M anywhere; each reaches the sound as one gain.</summary>
    [Fact]
    public void VolumeAndMute_SetTheGainOfEverything_FromThePanelAndTheKeys()
    {
        var audio = new RecordingAudio();
        var settings = new PreferenceStore();
        using var host = Game(TestContent.TitleScene, settings: settings, audio: audio);
        host.Click("SettingsButton").Step(20);

        // Three steps down by three routes, button, Minus and left arrow: 100 - 30 = 70, a gain of
        // 0.7.
        host.Click("VolumeDownButton").Step();
        host.Keys(KeyCode.Minus).Step();
        host.Keys(KeyCode.LeftArrow).Step();
        Assert.Equal(0.7f, audio.MasterVolume, 3);
        // Three of the twelve steps bring 70 back to 100; the other nine must change nothing.
        for (int i = 0; i < 12; i++)
            host.Keys(KeyCode.Equals).Step();
        Assert.Equal(100, PlayerSettings.Volume(settings));

        host.Click("MuteButton").Step();
        Assert.Equal(0f, audio.MasterVolume);
        // Unmuting returns to a gain of 1, so muting silences the sound without losing the volume
        // of 100.
        host.Keys(KeyCode.M).Step();
        Assert.Equal(1f, audio.MasterVolume);
        // The panel is closed before the next M, which shows that the key works without it.
        host.Keys(KeyCode.Escape).Step(20);
        host.Keys(KeyCode.M).Step();
        Assert.Equal(0f, audio.MasterVolume);
        // The last mute came from the key while the panel was closed, so the reopened panel must
        // show a state its own button did not set.
        host.Click("SettingsButton").Step(2);
        Assert.Equal("Sound: off (M)", host.Get<Button>("MuteButton").Label);
    }

    [Fact]
    public void MutedMark_ShowsOnTheStageWhileMuted()
    {
        using var host = Game();
        Assert.False(host.Object("MutedMark").Active);
        host.Keys(KeyCode.M).Step();
        Assert.True(host.Object("MutedMark").Active);
        host.Keys(KeyCode.M).Step();
        Assert.False(host.Object("MutedMark").Active);
    }

    [Fact]
    public void FullScreen_FollowsTheSetting_AndTheSettingFollowsF11()
    {
        var window = new NoWindow();
        var settings = new PreferenceStore();
        // Stored before the host exists, so the window must pick the setting up at the start.
        PlayerSettings.SetFullScreen(settings, true);
        using var host = Game(TestContent.TitleScene, settings: settings, window: window);
        Assert.True(window.FullScreen);

        host.Click("SettingsButton").Step(20);
        host.Click("FullScreenButton").Step(2);
        Assert.False(window.FullScreen);

        // The window is switched from outside the settings, as a full-screen key handled by the
        // window would do; the setting has to follow within two frames.
        window.FullScreen = true;
        host.Step(2);
        Assert.True(PlayerSettings.FullScreen(settings));
    }

    /// <summary>
    /// The panel's note when no action is waiting for a key; it must match the panel's text
    /// exactly.
    /// </summary>
    private const string Idle = "Click an action, then press its new key.";

    /// <summary>
    /// A refused key does not end the wait: after M the button still asks for a key, and F1 then
    /// replaces the note with its own reason. In the row with Minus and K, the wait outlasts Minus
    /// and K is bound. Taking the right arrow for Left hands Left's old key to Right, so no key
    /// serves two actions.
    /// </summary>
    public static TheoryData<string, KeyCode[], string, string?, string> Remaps => new()
    {
        // action button, keys pressed after it, what the action's key is then, what the other
        // action took, what the panel's note says then
        { "KeyLeftButton", [KeyCode.K], "Left: K", null, Idle },
        { "KeyLeftButton", [KeyCode.RightArrow], "Left: Right arrow", "Right: Left arrow", Idle },
        { "KeyLeftButton", [KeyCode.Escape], "Left: Left arrow", null, Idle },
        { "KeyLeftButton", [KeyCode.M], "Left: press a key", null, "M mutes the sound, so it cannot be an action key." },
        { "KeyLeftButton", [KeyCode.M, KeyCode.F1], "Left: press a key", null, "F1 opens the help, so it cannot be an action key." },
        { "KeyLeftButton", [KeyCode.Backspace], "Left: press a key", null, "Use a letter, an arrow, Space or Enter, not Backspace." },
        { "KeyLeftButton", [KeyCode.Minus, KeyCode.K], "Left: K", null, Idle },
        { "KeyStarButton", [KeyCode.Enter], "Star: Enter", null, Idle },
    };

    /// <summary>Remapping: the action's button, then the new key; Escape cancels; keys with a job
    /// of their own are not taken, and the panel says why; a key another action has swaps with it.</summary>
    [Theory]
    [MemberData(nameof(Remaps))]
    public void Remap_BindsTheNextKey_SwappingAKeyThatIsTaken(string button, KeyCode[] keys, string label, string? swapped, string note)
    {
        var settings = new PreferenceStore();
        using var host = Game(settings: settings);
        host.Click("PauseButton").Step(20);
        host.Click("PauseSettingsButton").Step(20);

        // The click starts the wait for a key; the keys then come one per frame, so each is judged
        // by itself.
        host.Click(button).Step();
        foreach (var key in keys)
            host.Keys(key).Step();

        Assert.Equal(label, host.Get<Button>(button).Label);
        // The other action's button is found from its expected label: "Right: Left arrow" is cut
        // at the colon to "Right", giving "KeyRightButton".
        if (swapped != null)
            Assert.Equal(swapped, host.Get<Button>("Key" + swapped.Split(':')[0] + "Button").Label);
        Assert.Equal(note, host.Get<Text>("SettingsNote").Value);
        // Matters most for the Escape row: there Escape cancels the wait only and must not close
        // the window as well.
        Assert.True(Open(host, "SettingsWindow"));
    }

    [Fact]
    public void RemappedKey_PlaysItsAction_AndTheOldKeyNoLonger_AndTheGamepadStillDoes()
    {
        var settings = new PreferenceStore();
        // Actions are bound by index: 0 is Left, 1 Down, 2 Up, 3 Right and 4 Star.
        PlayerSettings.Bind(settings, 0, KeyCode.K);
        using var host = Game(settings: settings);
        int mark = host.Trace.Events.Count;

        host.Keys(KeyCode.LeftArrow).Step(30);
        host.Keys(KeyCode.K).Step(30);
        host.Keys(KeyCode.PadLeft).Step(30);
        host.Keys(KeyCode.PadSouth).Step(30);

        // Four presses make three sounds: the old left arrow is silent, K and the gamepad's left
        // both play the Left clip, and the gamepad's south button adds a third that is only
        // counted.
        Assert.Equal(["sounds/song0_L.wav", "sounds/song0_L.wav"], Sounds(host, mark).Take(2));
        Assert.Equal(3, Sounds(host, mark).Count);
    }

    [Fact]
    public void ChordOnTwoActionKeys_IsSaidInThePanel()
    {
        var settings = new PreferenceStore();
        using var host = Game(TestContent.TitleScene, settings: settings);
        host.Click("SettingsButton").Step(20);

        // A alone as an action key brings no warning. Once Right takes D, playing Left and Right
        // together would press A and D, the chord that resets the game.
        host.Click("KeyLeftButton").Step();
        host.Keys(KeyCode.A).Step();
        Assert.NotEqual(PlayerSettings.ChordWarning, host.Get<Text>("SettingsNote").Value);
        host.Click("KeyRightButton").Step();
        host.Keys(KeyCode.D).Step();

        Assert.Equal(PlayerSettings.ChordWarning, host.Get<Text>("SettingsNote").Value);
    }

    /// <summary>The reset chord deletes the game's preferences, never the settings, and says so.</summary>
    [Fact]
    public void ResetChord_LeavesTheSettings_AndSaysEverythingStoredWasDeleted()
    {
        var prefs = new PreferenceStore();
        var settings = new PreferenceStore();
        PlayerSettings.SetVolume(settings, 40);
        PlayerSettings.Bind(settings, 4, KeyCode.J);
        using var host = Game(prefs: prefs, settings: settings);
        // A press makes the game store something, so that the empty store after the reset means a
        // deletion.
        host.Keys(KeyCode.LeftArrow).Step();
        Assert.NotEmpty(prefs.Values);

        // Both keys go down in the same frame, which makes them a chord.
        host.Keys(KeyCode.A, KeyCode.D).Step();

        Assert.Empty(prefs.Values);
        Assert.Equal(40, PlayerSettings.Volume(settings));
        Assert.Equal(KeyCode.J, PlayerSettings.Keys(settings)[4]);
        Assert.True(host.Object("ResetNotice").Active);
        host.Run(Comforts.NoticeSeconds + 0.1);
        Assert.False(host.Object("ResetNotice").Active);
    }

    /// <summary>
    /// One unusable key discards the player's whole set, not just that key: 27 is Escape, 109 is M,
    /// and 274 is the down arrow that Down already has. In both older files the missing action gets
    /// C, because B is in use there, by Left in one and by Beat in the other. A file naming Left
    /// alone keeps the defaults for the rest.
    /// </summary>
    public static TheoryData<string, KeyCode[]> StoredKeys => new()
    {
        { """{"KeyLeft": 107}""", [KeyCode.K, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.R, KeyCode.B, KeyCode.L] },
        // Written before the Beat key: its default B is the player's Left, so it takes a free letter.
        { """{"KeyLeft": 98, "KeyDown": 274, "KeyUp": 273, "KeyRight": 275, "KeyStar": 32, "KeyRecord": 114}""",
          [KeyCode.B, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.R, KeyCode.C, KeyCode.L] },
        // A file from before the loop, whose player gave L to Left: the loop takes the first free letter.
        { """{"KeyLeft": 108, "KeyDown": 274, "KeyUp": 273, "KeyRight": 275, "KeyStar": 32, "KeyRecord": 114, "KeyBeat": 98}""",
          [KeyCode.L, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.R, KeyCode.B, KeyCode.C] },
        { """{"KeyLeft": 27}""", PlayerSettings.DefaultKeys },
        { """{"KeyLeft": 109}""", PlayerSettings.DefaultKeys },
        { """{"KeyLeft": 274}""", PlayerSettings.DefaultKeys },
        { """{"KeyLeft": -5, "Volume": 900}""", PlayerSettings.DefaultKeys },
    };

    /// <summary>Keys from a settings file: a good one is used; one that is Escape, M, shared
    /// with another action or no key at all gives the defaults; a file from before the last
    /// action keeps the player's keys.</summary>
    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void StoredKeys_AreUsedWhenTheyMakeSense(string file, KeyCode[] expected)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), file);
        using var settings = PreferenceStore.Open(folder.File("settings.json"), _ => { });

        Assert.Equal(expected, PlayerSettings.Keys(settings));
        // A stored volume of 900 must come out within the range, and files with no volume must
        // give a valid one too.
        Assert.InRange(PlayerSettings.Volume(settings), 0, 100);
    }

    [Fact]
    public void Settings_SurviveARestart()
    {
        using var folder = new TempFolder();
        // The inner using ends first, so the host is disposed before the settings, and both are
        // gone before the same file is opened again.
        using (var settings = PreferenceStore.Open(folder.File("settings.json"), _ => { }))
        using (var host = Game(settings: settings))
        {
            host.Click("PauseButton").Step(20);
            host.Click("PauseSettingsButton").Step(20);
            host.Click("VolumeDownButton").Step();
            host.Click("KeyUpButton").Step();
            host.Keys(KeyCode.W).Step();
        }

        using var reopened = PreferenceStore.Open(folder.File("settings.json"), _ => { });
        Assert.Equal(90, PlayerSettings.Volume(reopened));
        // Index 2 is Up, the action remapped to W above.
        Assert.Equal(KeyCode.W, PlayerSettings.Keys(reopened)[2]);
    }

    [Theory]
    [InlineData(KeyCode.F1)]
    [InlineData(KeyCode.Slash)]
    public void HelpKey_OpensAndClosesTheHelpCard_WithTheKeysAsBoundNow(KeyCode key)
    {
        var settings = new PreferenceStore();
        // L is the default key of Loop, so binding it to Right makes the two swap and the card has
        // to show both changes.
        PlayerSettings.Bind(settings, 3, KeyCode.L);
        using var host = Game(settings: settings);

        host.Keys(key).Step(2);
        Assert.True(Open(host, "HelpWindow"));
        var lines = host.Get<HelpCard>("HelpWindow").Lines!.Select(l => l!.GetComponent<Text>()!.Value).ToList();
        Assert.Contains(lines, l => l.Contains("Right: L"));
        Assert.Contains(lines, l => l.Contains("Gamepad"));
        // What the loop room's controls do (LOOP by the key it has now: L went to Right, and Right to Loop), the snap, the bonus and the takes.
        foreach (string said in (string[])["Loop (Right arrow):", "\"armed\"", "bars left", "chip mutes", "UNDO (Backspace) removes", "CLEAR all", "UNDO brings them back", "or draw one", "Snap", "Bonus", "Takes"])
            Assert.Contains(lines, l => l.Contains(said));
        host.Keys(key).Step(2);
        Assert.False(Open(host, "HelpWindow"));
    }

    [Fact]
    public void SongList_ByKeyboard_MovesTheFocus_EnterPicks_AndTheStageNamesTheSong()
    {
        using var host = Game();
        Assert.Equal("Now playing: Sunny Bounce", host.Get<Text>("NowPlaying").Value);
        host.Click("SongsButton").Step(40);

        // From song 0 the focus goes to 1, to 2 and back to 1, so Enter must pick where the focus
        // ended, not the furthest row reached.
        host.Keys(KeyCode.DownArrow).Step();
        host.Keys(KeyCode.DownArrow).Step();
        host.Keys(KeyCode.UpArrow).Step();
        host.Keys(KeyCode.Enter).Step(40);

        Assert.Equal(1, host.Get<Syt>("MenuSystem").b);
        Assert.Equal("Now playing: Midnight Neon", host.Get<Text>("NowPlaying").Value);
        // The picked song's button has to look different from the others.
        Assert.NotEqual(host.Get<Button>("Song0").Color, host.Get<Button>("Song1").Color);
    }

    [Fact]
    public void SkinList_ByKeyboard_StartsOnTheSelectedSkin_AndEnterPicksTheOneBelow()
    {
        var prefs = new PreferenceStore();
        using var host = Game(prefs: prefs);
        host.Click("SkinsButton").Step(40);
        // With nothing stored, the mark starts on skin 2.
        Assert.Equal(host.Object("Skin2").Position, host.Object("SkinMark").Position);

        host.Keys(KeyCode.DownArrow).Step();
        host.Keys(KeyCode.Enter).Step(40);

        // The cards stand in rows of five, so one row below skin 2 is 2 + 5 = 7.
        Assert.Equal(7, prefs.GetInt("SelectedSkin"));
        host.Click("SkinsButton").Step(40);
        Assert.Equal(host.Object("Skin7").Position, host.Object("SkinMark").Position);
    }

    [Fact]
    public void LockedSkinCard_ShowsItsOwnPictureUnderThePadlock()
    {
        var prefs = new PreferenceStore();
        // A stored 0 locks skin 5; skin 6 has no stored value here and must count as unlocked.
        prefs.SetInt("SkinUnlocked5", 0);
        using var host = Game(prefs: prefs);

        Assert.True(host.Get<CardLook>("Skin5").ShowsLocked);
        Assert.False(host.Get<CardLook>("Skin6").ShowsLocked);
        Assert.Equal("Beach", host.Get<CardLook>("Skin5").Name);
        // The last row of four sits centred under the rows of five.
        Assert.Equal(0, host.Object("Skin11").Position.X + host.Object("Skin12").Position.X, 3);
    }

    /// <summary>
    /// The gamepad's start button opens the same window as Escape does on the stage.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.PadStart, "PauseWindow")]
    public void GamepadStart_OpensThePauseMenu(KeyCode key, string window)
    {
        using var host = Game();
        host.Keys(key).Step(2);
        Assert.True(Open(host, window));
    }
}
