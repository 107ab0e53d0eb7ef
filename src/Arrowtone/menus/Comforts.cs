using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;

namespace Arrowtone.Menus;

/// <summary>
/// What holds in every scene whatever is open: the settings take effect (the volume and mute on
/// the sound, full screen on the window, the keys on the action buttons), M mutes and unmutes,
/// K turns the metronome on and off (where K plays no action), F1 or ? opens and closes the help
/// card, a speaker mark shows while muted, and a short message
/// follows the reset chord.
/// </summary>
public sealed class Comforts : Component
{
    public const double NoticeSeconds = 3;

    public ModalWindow? Help;
    public SettingsPanel? SettingsPanel;
    public GameObject? MutedMark;
    /// <summary>The five action buttons, in the order of <see cref="PlayerSettings.Actions"/>.</summary>
    public List<GameObject?>? ActionButtons;
    public GameObject? ResetNotice;

    private float _appliedGain = -1;
    private long _appliedChanges = -1;
    private bool? _appliedFullScreen;
    private double _noticeUntil = double.NegativeInfinity;

    public override void Start()
    {
        var settings = Runtime.Settings;
        if (PlayerSettings.FullScreen(settings) != Runtime.Window.FullScreen)
            Runtime.Window.FullScreen = PlayerSettings.FullScreen(settings);
        _appliedFullScreen = PlayerSettings.FullScreen(settings);
        Apply();
    }

    public override void Update()
    {
        var settings = Runtime.Settings;
        bool listening = SettingsPanel is { Listening: true } || Input.TextOwner != null;
        if (!listening && Input.GetKeyDown(KeyCode.M))
        {
            bool muted = !PlayerSettings.Muted(settings);
            PlayerSettings.SetMuted(settings, muted);
            Runtime.Trace.Emit("mute", ("muted", muted));
        }
        // K: the metronome, unless the player made K an action's key.
        if (!listening && Runtime.OpenModal() == null && Input.GetKeyDown(KeyCode.K) && Array.IndexOf(PlayerSettings.Keys(settings), KeyCode.K) < 0)
            Rhythm.BeatSettings.ToggleMetronome(Runtime);
        if (!listening && Help != null && (Input.GetKeyDown(KeyCode.F1) || Input.GetKeyDown(KeyCode.Slash)))
        {
            if (Help.IsOpen)
                Help.Close();
            else if (Runtime.OpenModal() == null)
                Help.Open();
        }

        // Full screen: a change of the setting goes to the window; F11 on the window goes to the setting.
        bool wanted = PlayerSettings.FullScreen(settings);
        if (wanted != _appliedFullScreen)
        {
            Runtime.Window.FullScreen = wanted;
            _appliedFullScreen = wanted;
        }
        else if (Runtime.Window.FullScreen != wanted)
        {
            PlayerSettings.SetFullScreen(settings, Runtime.Window.FullScreen);
            _appliedFullScreen = Runtime.Window.FullScreen;
        }

        if (Syt.ResetChord(Input))
            _noticeUntil = Time.Now + NoticeSeconds;
        if (ResetNotice != null)
            ResetNotice.Active = Time.Now < _noticeUntil;
        Apply();
    }

    /// <summary>Puts the settings into effect; only when they changed since the last time.</summary>
    private void Apply()
    {
        var settings = Runtime.Settings;
        if (settings.Changes == _appliedChanges)
            return;
        _appliedChanges = settings.Changes;
        float gain = PlayerSettings.Gain(settings);
        if (gain != _appliedGain)
        {
            Runtime.Audio.SetMasterVolume(gain);
            _appliedGain = gain;
        }
        if (MutedMark != null)
            MutedMark.Active = PlayerSettings.Muted(settings);
        if (ActionButtons == null)
            return;
        var keys = PlayerSettings.Keys(settings);
        for (int i = 0; i < ActionButtons.Count && i < keys.Length; i++)
        {
            var button = ActionButtons[i]?.GetComponent<Button>();
            if (button != null && (button.Shortcuts.Count != 2 || button.Shortcuts[0] != keys[i] || button.Shortcuts[1] != PlayerSettings.PadKeys[i]))
                button.Shortcuts = [keys[i], PlayerSettings.PadKeys[i]];
        }
    }
}
