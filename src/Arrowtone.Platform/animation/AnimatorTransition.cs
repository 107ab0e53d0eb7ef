namespace Arrowtone.Platform.Animation;

/// <summary>A transition from a state (or from any state, "*") to another, on a named trigger
/// or, with no trigger, at the end of the source state's clip.</summary>
public sealed record AnimatorTransition(string From, string To, string? Trigger);
