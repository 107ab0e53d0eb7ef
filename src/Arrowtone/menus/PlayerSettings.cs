using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Menus;

/// <summary>
/// The player's settings, kept in the runtime's settings store (settings.json), apart from the
/// game's preferences: the master volume (0 to 100), mute, full screen, and the key of each of
/// the five actions. A value the file holds that makes no sense (a volume of 900, a key no
/// action may have, two actions on one key) reads as the default.
/// </summary>
public static class PlayerSettings
{
    public const int DefaultVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>The actions whose keys the player sets, in the order of the stage's buttons: Left,
    /// Down, Up, Right, Star, the record button, the beat and the loop.</summary>
    public static readonly string[] Actions = ["Left", "Down", "Up", "Right", "Star", "Record", "Beat", "Loop"];
    /// <summary>The actions a settings file has held keys for from the first; the beat and the loop came later.</summary>
    private const int FirstActions = 6;
    public static readonly KeyCode[] DefaultKeys = [KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.R, KeyCode.B, KeyCode.L];
    /// <summary>What a gamepad gives for each action (recording, the beat and the loop have no gamepad button).</summary>
    public static readonly KeyCode[] PadKeys = [KeyCode.PadLeft, KeyCode.PadDown, KeyCode.PadUp, KeyCode.PadRight, KeyCode.PadSouth, KeyCode.None, KeyCode.None, KeyCode.None];

    public static int Volume(PreferenceStore settings)
    {
        int v = settings.GetInt("Volume", DefaultVolume);
        return v is >= 0 and <= 100 ? v : DefaultVolume;
    }

    public static void SetVolume(PreferenceStore settings, int volume) => settings.SetInt("Volume", Math.Clamp(volume, 0, 100));

    public static bool Muted(PreferenceStore settings) => settings.GetInt("Muted", 0) == 1;

    public static void SetMuted(PreferenceStore settings, bool muted) => settings.SetInt("Muted", muted ? 1 : 0);

    /// <summary>The gain the sound plays at: 0 while muted.</summary>
    public static float Gain(PreferenceStore settings) => Muted(settings) ? 0 : Volume(settings) / 100f;

    public static bool FullScreen(PreferenceStore settings) => settings.GetInt("FullScreen", 0) == 1;

    public static void SetFullScreen(PreferenceStore settings, bool on) => settings.SetInt("FullScreen", on ? 1 : 0);

    /// <summary>A key an action may have: a letter (but M, which mutes), an arrow, Space or Enter.
    /// Escape, F1, F11 and the rest keep their own jobs.</summary>
    public static bool Bindable(KeyCode key) =>
        key is (>= KeyCode.A and <= KeyCode.Z) and not KeyCode.M
        || key is KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.Space or KeyCode.Enter;

    /// <summary>Why <paramref name="key"/> cannot be an action's key, in a line the settings
    /// panel shows; null when it can.</summary>
    public static string? WhyNotBindable(KeyCode key) => key switch
    {
        _ when Bindable(key) => null,
        KeyCode.M => "M mutes the sound, so it cannot be an action key.",
        KeyCode.F1 or KeyCode.Slash => $"{KeyNames.Display(key)} opens the help, so it cannot be an action key.",
        KeyCode.F11 => "F11 toggles full screen, so it cannot be an action key.",
        KeyCode.Minus or KeyCode.Equals => $"{KeyNames.Display(key)} sets the volume, so it cannot be an action key.",
        _ when key >= KeyCode.PadLeft => "A gamepad's buttons play their own actions; press a key.",
        _ => $"Use a letter, an arrow, Space or Enter, not {KeyNames.Display(key)}.",
    };

    /// <summary>The keys of the actions. Stored keys that are not bindable, or that two actions
    /// share, give the defaults for all. A file written before the last actions were added holds
    /// the keys of the first ones only: each later action takes its default, or where the player
    /// gave that key to another action, the first free letter (not A or D, the reset chord's), so
    /// the player's keys are kept.</summary>
    public static KeyCode[] Keys(PreferenceStore settings)
    {
        var keys = new KeyCode[Actions.Length];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = (KeyCode)settings.GetInt("Key" + Actions[i], (int)DefaultKeys[i]);
        int stored = 0;
        while (stored < keys.Length && settings.HasKey("Key" + Actions[stored]))
            stored++;
        if (stored >= FirstActions && Enumerable.Range(stored, keys.Length - stored).All(i => !settings.HasKey("Key" + Actions[i])))
            for (int i = stored; i < keys.Length; i++)
                if (Array.IndexOf(keys, keys[i]) != i)
                    keys[i] = Enum.GetValues<KeyCode>().FirstOrDefault(k =>
                        k is >= KeyCode.A and <= KeyCode.Z and not (KeyCode.A or KeyCode.D) && Bindable(k) && !keys.Contains(k));
        return keys.All(Bindable) && keys.Distinct().Count() == keys.Length ? keys : [.. DefaultKeys];
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action that had the
    /// key takes this action's old one, so no key is ever bound twice.</summary>
    public static void Bind(PreferenceStore settings, int action, KeyCode key)
    {
        var keys = Keys(settings);
        int other = Array.IndexOf(keys, key);
        if (other >= 0 && other != action)
            keys[other] = keys[action];
        keys[action] = key;
        for (int i = 0; i < keys.Length; i++)
            settings.SetInt("Key" + Actions[i], (int)keys[i]);
    }

    /// <summary>True when A and D are both action keys: pressing them together, as a player will,
    /// deletes everything stored.</summary>
    public static bool ChordBound(KeyCode[] keys) => keys.Contains(KeyCode.A) && keys.Contains(KeyCode.D);

    public const string ChordWarning = "Careful: A and D together delete everything stored.";
}
