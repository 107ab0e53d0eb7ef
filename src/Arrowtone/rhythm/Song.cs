using Arrowtone.Platform;
using Arrowtone.Stage;

namespace Arrowtone.Rhythm;

/// <summary>A song of the <see cref="SongCatalogue"/>: its name and the sound template each
/// action plays (the fifth action's common and rare branches apart). Its time, the tempo, metre
/// and groove, is the <see cref="Rhythm.Tempo"/> on the same object.</summary>
public sealed class Song : Component
{
    public string Name = "";
    /// <summary>True for the player's own song: its actions play the sounds the player recorded
    /// or brought in, and each plays nothing until then.</summary>
    public bool Own;
    public GameObject? Left;
    public GameObject? Down;
    public GameObject? Up;
    public GameObject? Right;
    public GameObject? YA;
    public GameObject? QQ;

    public Tempo? Tempo => GameObject.GetComponent<Tempo>();

    /// <summary>The template of <paramref name="action"/> (the rare branch when
    /// <paramref name="pose"/> is its trigger), or null for an action the song does not play.</summary>
    public GameObject? TemplateOf(string action, string? pose) => action switch
    {
        Actions.Left => Left,
        Actions.Down => Down,
        Actions.Up => Up,
        Actions.Right => Right,
        Actions.Star => pose == Triggers.PoseQQ ? QQ : YA,
        _ => null,
    };
}
