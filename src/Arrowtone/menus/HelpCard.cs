/*
 * Fills the help card from the current settings, so a key bound anew shows without any notice of
 * the change. Each Update reads the keys, has the static Text build the whole list afresh, and
 * copies it by position into the components of Lines. No text is kept between frames.
 */
using Arrowtone.Platform;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;

namespace Arrowtone.Menus;

/// <summary>The help card's lines: the controls as they are bound now, the gamepad's too, and
/// the game's name and version.</summary>
public sealed class HelpCard : Component
{
    /// <summary>One Text per line, top to bottom.</summary>
    public List<GameObject?>? Lines;

    /// <summary>
    /// Needs at least eight keys, or the indexing throws: 0 to 3 make the first line, 4 onwards
    /// follow Actions on the second, and 5, 6 and 7 are Record, Beat and Loop. The chord's two
    /// wordings fill one place, so the count stays at 15.
    /// </summary>
    public static IReadOnlyList<string> Text(KeyCode[] keys) =>
    [
        string.Join("    ", PlayerSettings.Actions.Take(4).Select((a, i) => $"{a}: {KeyNames.Display(keys[i])}")),
        string.Join("    ", PlayerSettings.Actions.Skip(4).Select((a, i) => $"{a}: {KeyNames.Display(keys[i + 4])}")) + "   (or click the buttons)",
        $"Beat ({KeyNames.Display(keys[6])}): the song's groove, from the next bar line. Snap (Settings): takes and loops keep presses on its grid.",
        $"Loop ({KeyNames.Display(keys[7])}): a layer that records the presses of its bars, then repeats them on the groove.",
        "Its chip reads \"armed\" through a bar of count-in clicks, then fills as it records and counts the bars left.",
        "Up to 8 layers; an empty one is dropped. A click on a chip mutes it; the mouse wheel over it, its volume.",
        "UNDO (Backspace) removes the newest layer, CLEAR all (UNDO brings them back). G: a layer's steps, or draw one.",
        "Bonus: click the badge at the top to see what it asks (4 bars in time) and what it gives.",
        $"Record ({KeyNames.Display(keys[5])}): a take of all you play, saved as you go. Takes (pause menu): play, rename, export.",
        "Songs and Skins: the lists (arrows, Enter). My sounds (song 5): drop a sound file on a button, or REC SOUND.",
        "Tempo: - and + (or , and .) one BPM slower or faster; T or a click on it taps it. SWING: off, 16ths, 8ths.",
        "Escape: the pause menu.   F1 or ?: this card.   M: sound on or off.   K or TICK: metronome.   F11: full screen.",
        PlayerSettings.ChordBound(keys)
            ? "A and D together delete everything stored (and both are action keys now)."
            : "A and D pressed together delete everything stored (skins, counters).",
        "Gamepad: D-pad or left stick for the arrows, A (south) for the star, Start for the menu.",
        $"{GameInfo.Name} {GameInfo.Version}: our own pictures, sounds and code.",
    ];

    public override void Update()
    {
        if (Lines == null)
            return;
        var text = Text(PlayerSettings.Keys(Runtime.Settings));
        // The two lengths may differ: with 16 Lines the last is blanked, with 14 the name and
        // version go unshown. A null entry, or one without a Text component, still uses up its
        // line.
        for (int i = 0; i < Lines.Count; i++)
            if (Lines[i]?.GetComponent<Platform.UI.Text>() is { } line)
                line.Value = i < text.Count ? text[i] : "";
    }
}
