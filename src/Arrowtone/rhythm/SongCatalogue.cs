using Arrowtone.Platform;
using Arrowtone.Platform.UI;
using Arrowtone.Platform.Audio;
using Arrowtone.Stage;

namespace Arrowtone.Rhythm;

/// <summary>
/// The songs, in song order: each one's name, time and sounds, in one place. The stage, the
/// loop, the beat, the song list and the takes list read a song from here by its index; a new
/// song is one more entry. At its start it fills the action buttons' sound lists from the songs,
/// each button the list of its own action, so a press finds its template as it always has.
/// </summary>
public sealed class SongCatalogue : Component
{
    /// <summary>The song objects, in song order, each with its <see cref="Rhythm.Song"/> and <see cref="Tempo"/>.</summary>
    public List<GameObject?>? Songs;
    /// <summary>The action buttons whose lists are filled from the songs.</summary>
    public List<GameObject?>? Controls;

    public int Count => Songs?.Count ?? 0;

    /// <summary>Song <paramref name="index"/>, or null for an index the catalogue has not.</summary>
    public Song? Song(int index) =>
        Songs != null && index >= 0 && index < Songs.Count ? Songs[index]?.GetComponent<Song>() : null;

    public Tempo? TempoOf(int index) => Song(index)?.Tempo;

    /// <summary>The sound of <paramref name="action"/> (the fifth's branch by <paramref name="pose"/>)
    /// in song <paramref name="index"/>, with its gain; null where the song has none.</summary>
    public (SoundClip Clip, float Volume)? SoundOf(int index, string action, string? pose) =>
        Song(index)?.TemplateOf(action, pose)?.GetComponent<SoundPlayer>() is { Clip: SoundClip clip } player ? (clip, player.Volume) : null;

    /// <summary>Every sound song <paramref name="index"/>'s actions play (both of the fifth's branches).</summary>
    public IEnumerable<SoundClip> SoundsOf(int index)
    {
        if (Song(index) is not Song song)
            yield break;
        foreach (var template in (GameObject?[])[song.Left, song.Down, song.Up, song.Right, song.YA, song.QQ])
            if (template?.GetComponent<SoundPlayer>() is { Clip: SoundClip clip })
                yield return clip;
    }

    public override void Start()
    {
        foreach (var control in Controls ?? [])
            if (control?.GetComponent<Contro>() is Contro c)
                Fill(c);
    }

    /// <summary>Gives <paramref name="c"/> the list of its own action, one template a song.</summary>
    private void Fill(Contro c)
    {
        List<GameObject?> Of(Func<Song, GameObject?> pick) =>
            [.. Enumerable.Range(0, Count).Select(i => Song(i) is Song s ? pick(s) : null)];
        switch (c.LDUR)
        {
            case 0: c.Sound_L = Of(s => s.Left); break;
            case 1: c.Sound_D = Of(s => s.Down); break;
            case 2: c.Sound_U = Of(s => s.Up); break;
            case 3: c.Sound_R = Of(s => s.Right); break;
            case 4:
                c.YA = Of(s => s.YA);
                c.QQ = Of(s => s.QQ);
                break;
        }
    }
}
