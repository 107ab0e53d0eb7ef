using Arrowtone.Platform;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;

namespace Arrowtone.Menus;

/// <summary>
/// The settings window's controls: the volume in steps of ten (its buttons answer - and = or the
/// Left and Right arrows), mute, full screen, how presses snap to the beat and what the snap does
/// to them (kept on the line as they sound, or sounding on it), the metronome (and whether takes
/// keep it), how many bars a loop
/// layer records and whether a bar of clicks counts it in, and the key of each action. To change a key the
/// player presses the action's button, then the new key; Escape cancels; a key another action
/// has moves over to it, and the other action takes the old key. While the panel waits for a
/// key no other control takes it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public ModalWindow? Window;
    /// <summary>Opened again when the panel closes: the pause menu it was reached from, if any.</summary>
    public ModalWindow? ReturnTo;
    public Text? VolumeText;
    public Button? MuteButton;
    public Button? FullScreenButton;
    public Button? SnapButton;
    /// <summary>What the snap does: keeps presses on the line (by its strength), or holds their sound.</summary>
    public Button? SnapModeButton;
    /// <summary>The metronome: off, on, or on and kept in takes.</summary>
    public Button? MetronomeButton;
    /// <summary>How many bars a new loop layer records.</summary>
    public Button? LoopLengthButton;
    /// <summary>Whether a take begins at once or after a bar of count-in.</summary>
    public Button? TakeCountInButton;
    public Button? VideoRateButton;
    /// <summary>One button per action, in the order of <see cref="PlayerSettings.Actions"/>.</summary>
    public List<GameObject?>? KeyButtons;
    public Text? Note;

    private int _listening = -1;
    /// <summary>Why the last key pressed while listening was refused; null when none was.</summary>
    private string? _refused;
    private bool _cancelledThisFrame;

    /// <summary>True while the panel waits for the new key of an action.</summary>
    public bool Listening => _listening >= 0;

    public void VolumeDown() => Step(-PlayerSettings.VolumeStep);

    public void VolumeUp() => Step(PlayerSettings.VolumeStep);

    public void ToggleMute() => PlayerSettings.SetMuted(Runtime.Settings, !PlayerSettings.Muted(Runtime.Settings));

    public void ToggleFullScreen() => PlayerSettings.SetFullScreen(Runtime.Settings, !PlayerSettings.FullScreen(Runtime.Settings));

    public void RemapLeft() => Listen(0);
    public void RemapDown() => Listen(1);
    public void RemapUp() => Listen(2);
    public void RemapRight() => Listen(3);
    public void RemapStar() => Listen(4);
    public void RemapRecord() => Listen(5);
    public void RemapBeat() => Listen(6);
    public void RemapLoop() => Listen(7);

    /// <summary>A loop layer's length, 1, 2 or 4 bars, with its count-in, then the three without
    /// it, and round again.</summary>
    public void NextLoopLength()
    {
        var settings = Runtime.Settings;
        int next = LoopSettings.Next(LoopSettings.Bars(settings));
        if (next == LoopSettings.Lengths[0])
            LoopSettings.SetCountIn(settings, !LoopSettings.CountIn(settings));
        LoopSettings.SetBars(settings, next);
    }

    /// <summary>A take at once, or after a bar of count-in clicks.</summary>
    public void ToggleTakeCountIn() => BeatSettings.SetTakeCountIn(Runtime.Settings, !BeatSettings.TakeCountIn(Runtime.Settings));

    /// <summary>A take's video at 30 frames a second, or 60.</summary>
    public void NextVideoRate() => Takes.VideoSettings.SetFrameRate(Runtime.Settings, Takes.VideoSettings.FrameRate(Runtime.Settings) == 30 ? 60 : 30);

    /// <summary>What the loop length button says.</summary>
    public static string LoopLengthLabel(int bars, bool countIn) =>
        $"Loop: {bars} bar{(bars == 1 ? "" : "s")}, {(countIn ? "count-in" : "no count-in")}";

    /// <summary>Snap: off, to the beat, to the eighth, to the sixteenth, and round again.</summary>
    public void NextSnap()
    {
        var snap = BeatSettings.Snap(Runtime.Settings);
        BeatSettings.SetSnap(Runtime.Settings, snap == Snap.Sixteenth ? Snap.Off : snap + 1);
    }

    /// <summary>The snap's mode: kept on the line, 75 %, 50 %, 25 % of the way, the sound waiting
    /// for the line, and round again.</summary>
    public void NextSnapMode() => BeatSettings.NextMode(Runtime.Settings);

    /// <summary>What the snap's mode button says for <paramref name="mode"/> at <paramref name="strength"/> percent.</summary>
    public static string SnapModeLabel(SnapMode mode, int strength) => mode == SnapMode.Wait
        ? "Snap: sound waits for the line"
        : strength >= 100 ? "Snap: kept on the line" : $"Snap: kept {strength} % of the way";

    /// <summary>The metronome: off, on, on and kept in takes, and round again.</summary>
    public void NextMetronome() => BeatSettings.NextMetronome(Runtime.Settings);

    /// <summary>What the metronome's button says.</summary>
    public static string MetronomeLabel(bool on, bool inTakes) =>
        !on ? "Metronome: off (K)" : inTakes ? "Metronome: on, in takes" : "Metronome: on (K)";

    /// <summary>What the snap button says for <paramref name="snap"/>.</summary>
    public static string SnapLabel(Snap snap) => snap switch
    {
        Snap.Beat => "Snap: to the beat",
        Snap.Eighth => "Snap: to the eighth",
        Snap.Sixteenth => "Snap: to the sixteenth",
        _ => "Snap: off",
    };

    /// <summary>Closes the panel, back to where it was opened from.</summary>
    public void Back()
    {
        if (Listening || _cancelledThisFrame)
            return;
        Window?.Close();
        ReturnTo?.Open();
    }

    public override void Update()
    {
        _cancelledThisFrame = false;
        // A held volume key repeats, as in any settings panel; its press itself is the button's
        // shortcut (- or Left, = or Right).
        if (!Listening && Window is { IsOpen: true })
        {
            Repeat(-PlayerSettings.VolumeStep, KeyCode.Minus, KeyCode.LeftArrow);
            Repeat(PlayerSettings.VolumeStep, KeyCode.Equals, KeyCode.RightArrow);
        }
        if (Listening)
        {
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                StopListening();
                _cancelledThisFrame = true;
            }
            else if (Input.KeysDown.FirstOrDefault(PlayerSettings.Bindable) is var key && key != KeyCode.None)
            {
                PlayerSettings.Bind(Runtime.Settings, _listening, key);
                StopListening();
            }
            else if (Input.KeysDown.Count > 0)
                _refused = PlayerSettings.WhyNotBindable(Input.KeysDown[0]);
        }
        Refresh();
    }

    private void Repeat(int by, params KeyCode[] keys)
    {
        foreach (var key in keys)
            for (int n = _volumeKeys.Fires(Input, key, Time.Now) - (Input.GetKeyDown(key) ? 1 : 0); n > 0; n--)
                Step(by);
    }

    private readonly KeyRepeat _volumeKeys = new();

    private void Step(int by)
    {
        var settings = Runtime.Settings;
        PlayerSettings.SetVolume(settings, PlayerSettings.Volume(settings) + by);
        if (by > 0 && PlayerSettings.Muted(settings))
            PlayerSettings.SetMuted(settings, false);
    }

    private void Listen(int action)
    {
        _listening = action;
        _refused = null;
        Button.SetInteractable(GameObject, false);
    }

    private void StopListening()
    {
        _listening = -1;
        Button.SetInteractable(GameObject, true);
    }


    private void Refresh()
    {
        var settings = Runtime.Settings;
        if (VolumeText != null)
            VolumeText.Value = $"Volume {PlayerSettings.Volume(settings)} %";
        if (MuteButton != null)
            MuteButton.Label = PlayerSettings.Muted(settings) ? "Sound: off (M)" : "Sound: on (M)";
        if (FullScreenButton != null)
            FullScreenButton.Label = PlayerSettings.FullScreen(settings) ? "Full screen: on (F11)" : "Full screen: off (F11)";
        if (SnapButton != null)
            SnapButton.Label = SnapLabel(BeatSettings.Snap(settings));
        if (SnapModeButton != null)
            SnapModeButton.Label = SnapModeLabel(BeatSettings.Mode(settings), BeatSettings.Strength(settings));
        if (MetronomeButton != null)
            MetronomeButton.Label = MetronomeLabel(BeatSettings.Metronome(settings), BeatSettings.MetronomeInTakes(settings));
        if (LoopLengthButton != null)
            LoopLengthButton.Label = LoopLengthLabel(LoopSettings.Bars(settings), LoopSettings.CountIn(settings));
        if (TakeCountInButton != null)
            TakeCountInButton.Label = BeatSettings.TakeCountIn(settings) ? "Takes: after a bar's count-in" : "Takes: begin at once";
        if (VideoRateButton != null)
            VideoRateButton.Label = Takes.VideoSettings.FrameRate(settings) == 60 ? "Videos: 60 frames a second" : "Videos: 30 frames a second";
        var keys = PlayerSettings.Keys(settings);
        if (KeyButtons != null)
            for (int i = 0; i < KeyButtons.Count && i < keys.Length; i++)
                if (KeyButtons[i]?.GetComponent<Button>() is Button b)
                    b.Label = i == _listening ? $"{PlayerSettings.Actions[i]}: press a key" : $"{PlayerSettings.Actions[i]}: {KeyNames.Display(keys[i])}";
        if (Note != null)
            Note.Value = Listening
                ? _refused ?? $"Press the new key for {PlayerSettings.Actions[_listening]}; Escape cancels."
                : PlayerSettings.ChordBound(keys) ? PlayerSettings.ChordWarning : "Click an action, then press its new key.";
    }
}
