using Arrowtone.Ads;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Stage;

/// <summary>An action button of the stage: a press counts a tap for the pacer, stores the count,
/// strikes the character's pose and spawns the current song's sound for this action.</summary>
public sealed class Contro : Component, IPressSound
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

    /// <summary>The fifth action's branch for its next press, drawn a press ahead (one chance in
    /// five for the rare pose and its sounds), so the sound a press would start is known before it.</summary>
    private bool _rare;

    public override void Start()
    {
        var character = Require(Find(ObjectNames.PlayerCharacter), $"object {ObjectNames.PlayerCharacter}");
        Player = character.GetComponent<Animator>();
        PlaySoundCode = 0;
        if (LDUR == 4)
            _rare = Random.Range(0, 5) == 0;
    }

    public void OnClickButton()
    {
        var pacer = Require(Cad, nameof(Cad));
        pacer.CAD += 1;
        Prefs.SetInt(PrefKeys.TapCount, pacer.CAD);
        PlaySoundCode = Songs().CurrentSong;
        if (Branch() is not var (action, line, trigger, sounds, listName))
            return;
        if (LDUR == 4)
            _rare = Random.Range(0, 5) == 0;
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
        Pressed?.Invoke(action);
    }

    /// <summary>A press was handled, with its action: for what waits on the player's next press
    /// (the own song's recording), whether or not the press had a sound.</summary>
    public event Action<string>? Pressed;

    /// <summary>The sound a press now would start: its action's in the song playing.</summary>
    public SoundRequest? SoundAhead()
    {
        int song = Songs().CurrentSong;
        if (Branch() is not var (action, _, trigger, sounds, _) || sounds == null || song < 0 || song >= sounds.Count)
            return null;
        return sounds[song]?.GetComponent<SoundPlayer>() is { Clip: SoundClip clip } player
            ? new SoundRequest(clip, player.Volume, new SoundSource(action, song, trigger))
            : null;
    }

    /// <summary>What this button's action is: its name, its log line, its pose and its sounds; null for a button that only counts taps.</summary>
    private (string Action, string? Line, string Trigger, List<GameObject?>? Sounds, string ListName)? Branch() => LDUR switch
    {
        0 => (Actions.Left, LeftLine, Triggers.PoseLeft, Sound_L, nameof(Sound_L)),
        1 => (Actions.Down, DownLine, Triggers.PoseDown, Sound_D, nameof(Sound_D)),
        2 => (Actions.Up, UpLine, Triggers.PoseUp, Sound_U, nameof(Sound_U)),
        3 => (Actions.Right, RightLine, Triggers.PoseRight, Sound_R, nameof(Sound_R)),
        4 when _rare => (Actions.Star, null, Triggers.PoseQQ, QQ, nameof(QQ)),
        4 => (Actions.Star, null, Triggers.PoseYA, YA, nameof(YA)),
        _ => null,
    };

    private Syt? _songs;

    private Syt Songs() => _songs ??= Require(Require(Find(ObjectNames.MenuSystem), $"object {ObjectNames.MenuSystem}").GetComponent<Syt>(), $"{nameof(Syt)} on {ObjectNames.MenuSystem}");
}
