namespace Arrowtone.Platform.UI;

/// <summary>A component that may be moving objects right now (an animator sliding a panel). A
/// click on something it moves is not taken: the player aimed at where it was a moment ago.</summary>
public interface IMovesObjects
{
    /// <summary>True while <paramref name="o"/> or a parent of it is being moved.</summary>
    bool Slides(GameObject o);
}
