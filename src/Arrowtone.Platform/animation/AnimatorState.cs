/*
 * Pairs a clip with the name that a transition's From is matched against.
 */
namespace Arrowtone.Platform.Animation;

public sealed record AnimatorState(string Name, AnimationClip Clip);
