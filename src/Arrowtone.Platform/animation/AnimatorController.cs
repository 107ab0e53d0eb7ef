/*
 * Maps names to states; Initial and each To taken must be keys, and the first matching transition
 * wins.
 */
namespace Arrowtone.Platform.Animation;

/// <summary>A state machine asset from content.</summary>
public sealed record AnimatorController(
    string Path, string Initial, IReadOnlyDictionary<string, AnimatorState> States, IReadOnlyList<AnimatorTransition> Transitions)
{
    /// <summary>
    /// Exact, case-sensitive match; Animator ignores a trigger this rejects.
    /// </summary>
    public bool HasTrigger(string name) => Transitions.Any(t => t.Trigger == name);
}
