using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.UI;

namespace Arrowtone.Menus;

/// <summary>Names the current song on the stage, and gives its entry in the song list a colour
/// of its own.</summary>
public sealed class SongLabel : Component
{
    public Syt? Syt;
    /// <summary>The songs, whose names the label and the list's entries show.</summary>
    public Rhythm.SongCatalogue? Catalogue;
    public Text? Label;
    /// <summary>The song list's entries, in song order.</summary>
    public List<GameObject?>? Entries;
    public Platform.Graphics.Color EntryColor = new(91, 43, 189);
    public Platform.Graphics.Color CurrentColor = new(200, 120, 30);

    private int _shown = -1;

    public override void Update()
    {
        if (Syt == null || Catalogue == null)
            return;
        int song = Syt.CurrentSong;
        if (song == _shown)
            return;
        bool first = _shown == -1;
        _shown = song;
        if (Label != null)
            Label.Value = Catalogue.Song(song) is { } shown ? $"Now playing: {shown.Name}" : "";
        if (Entries == null)
            return;
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i] is not { } entry)
                continue;
            if (entry.GetComponent<Button>() is not Button b)
                continue;
            b.Color = i == song ? CurrentColor : EntryColor;
            if (first && Catalogue.Song(i) is { } named)
                b.Label = $"{i + 1}. {named.Name}";
        }
    }
}
