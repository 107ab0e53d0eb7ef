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
