using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.UI;

namespace Arrowtone.Menus;

/// <summary>Names the current song on the stage, and gives its entry in the song list a colour
/// of its own.</summary>
public sealed class SongLabel : Component
{
    public Syt? Syt;
    public List<string>? Names;
    public Text? Label;
    /// <summary>The song list's entries, in song order.</summary>
    public List<GameObject?>? Entries;
    public Platform.Graphics.Color EntryColor = new(91, 43, 189);
    public Platform.Graphics.Color CurrentColor = new(200, 120, 30);

    private int _shown = -1;

    public override void Update()
    {
        if (Syt == null || Names == null)
            return;
        int song = Syt.CurrentSong;
        if (song == _shown)
            return;
        _shown = song;
        if (Label != null)
            Label.Value = song >= 0 && song < Names.Count ? $"Now playing: {Names[song]}" : "";
        if (Entries == null)
            return;
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i] is not { } entry)
                continue;
            if (entry.GetComponent<Button>() is Button b)
                b.Color = i == song ? CurrentColor : EntryColor;
        }
    }
}
