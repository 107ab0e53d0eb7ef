/*
 * Groups tracks that are sampled at one shared time; an end-of-clip transition outranks Loop.
 */
namespace Arrowtone.Platform.Animation;

public sealed record AnimationClip(float Duration, bool Loop, IReadOnlyList<AnimationTrack> Tracks);
