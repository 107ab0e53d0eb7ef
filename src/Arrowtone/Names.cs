namespace Arrowtone;

/// <summary>Scene objects the components look up by name.</summary>
public static class ObjectNames
{
    public const string MenuSystem = "MenuSystem";
    public const string PlayerCharacter = "PlayerCharacter";
    public const string AdsObject = "AdsObject";
    public const string UnlockOverlayObject = "UnlockOverlayObject";
}

/// <summary>Animator triggers: the character's poses and the two panel state machines.</summary>
public static class Triggers
{
    public const string PoseLeft = "PoseLeft";
    public const string PoseDown = "PoseDown";
    public const string PoseUp = "PoseUp";
    public const string PoseRight = "PoseRight";
    public const string PoseYA = "PoseYA";
    public const string PoseQQ = "PoseQQ";

    public const string OpenSongs = "OpenSongs";
    public const string CloseSongs = "CloseSongs";
    public const string OpenSkins = "OpenSkins";
    public const string CloseSkins = "CloseSkins";
}

/// <summary>The actions a sound is played for, as a take names them.</summary>
public static class Actions
{
    public const string Left = "Left";
    public const string Down = "Down";
    public const string Up = "Up";
    public const string Right = "Right";
    /// <summary>The fifth action, either of its branches.</summary>
    public const string Star = "Star";
    /// <summary>A bar of the beat's groove.</summary>
    public const string Beat = "Beat";
    /// <summary>A click of a loop layer's count-in: heard, never kept in a take.</summary>
    public const string CountIn = "CountIn";
    /// <summary>A click of the metronome: heard, and kept in a take only when the player asks.</summary>
    public const string Metronome = "Metronome";
    /// <summary>A click of the timing window's run: heard, never kept in a take.</summary>
    public const string Calibration = "Calibration";

    /// <summary>The pose a press of <paramref name="action"/> strikes when nothing else says
    /// (the fifth action's common branch), or null for none.</summary>
    public static string? PoseOf(string action) => action switch
    {
        Left => Triggers.PoseLeft,
        Down => Triggers.PoseDown,
        Up => Triggers.PoseUp,
        Right => Triggers.PoseRight,
        Star => Triggers.PoseYA,
        _ => null,
    };

    /// <summary>The pose triggers a take may name.</summary>
    public static readonly IReadOnlySet<string> Poses = new HashSet<string>(StringComparer.Ordinal)
        { Triggers.PoseLeft, Triggers.PoseDown, Triggers.PoseUp, Triggers.PoseRight, Triggers.PoseYA, Triggers.PoseQQ };
}
