using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Prefs;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Stage;

/// <summary>An action button of the stage: a press counts a tap for the pacer, stores the count,
/// strikes the character's pose and spawns the current song's sound for this action.</summary>
public sealed class Contro : Component
{
    public const string LeftLine = "Left arrow pressed";
    public const string DownLine = "Down arrow pressed";
    public const string UpLine = "Up arrow pressed";
    public const string RightLine = "Right arrow pressed";

    public Animator? Player;
    /// <summary>0 Left, 1 Down, 2 Up, 3 Right, 4 the fifth action; any other value only counts the tap.</summary>
    public int LDUR;
    public int PlaySoundCode;
    public List<GameObject?>? Sound_L;
    public List<GameObject?>? Sound_D;
    public List<GameObject?>? Sound_U;
    public List<GameObject?>? Sound_R;
    public List<GameObject?>? YA;
    public List<GameObject?>? QQ;
    public Cad? Cad;

    public override void Start()
    {
        var character = Require(Find(ObjectNames.PlayerCharacter), $"object {ObjectNames.PlayerCharacter}");
        Player = character.GetComponent<Animator>();
        PlaySoundCode = 0;
    }

    public void OnClickButton()
    {
        var pacer = Require(Cad, nameof(Cad));
        pacer.CAD += 1;
        Prefs.SetInt(PrefKeys.TapCount, pacer.CAD);
        var menu = Require(Find(ObjectNames.MenuSystem), $"object {ObjectNames.MenuSystem}");
        PlaySoundCode = Require(menu.GetComponent<Syt>(), $"{nameof(Syt)} on {ObjectNames.MenuSystem}").CurrentSong;

        switch (LDUR)
        {
            case 0: Act(Actions.Left, LeftLine, Triggers.PoseLeft, Sound_L, nameof(Sound_L)); break;
            case 1: Act(Actions.Down, DownLine, Triggers.PoseDown, Sound_D, nameof(Sound_D)); break;
            case 2: Act(Actions.Up, UpLine, Triggers.PoseUp, Sound_U, nameof(Sound_U)); break;
            case 3: Act(Actions.Right, RightLine, Triggers.PoseRight, Sound_R, nameof(Sound_R)); break;
            case 4:
                // One chance in five for the rare pose and its sounds.
                if (Random.Range(0, 5) == 0)
                    Act(Actions.Star, null, Triggers.PoseQQ, QQ, nameof(QQ));
                else
                    Act(Actions.Star, null, Triggers.PoseYA, YA, nameof(YA));
                break;
        }
    }

    private void Act(string action, string? line, string trigger, List<GameObject?>? sounds, string listName)
    {
        if (line != null)
            WriteLog(line);
        Require(Player, nameof(Player)).SetTrigger(trigger);
        var list = Require(sounds, listName);
        if (PlaySoundCode < 0 || PlaySoundCode >= list.Count)
            throw new IndexOutOfRangeException($"song {PlaySoundCode} is outside {listName}, which holds {list.Count}");
        // The copy's sound is this press's, set from the moment its key went down; the scope's end
        // tells the take, the loop and the bonus of the press, once.
        using (Runtime.Transport.Pressing(new SoundSource(action, PlaySoundCode, trigger), Runtime.PressMoment))
            Instantiate(Require(list[PlaySoundCode], $"{listName}[{PlaySoundCode}]"));
    }
}
