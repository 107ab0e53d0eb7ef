using Arrowtone.Platform;

namespace Arrowtone.Stage;

/// <summary>Removes its object 5 seconds after it starts.</summary>
public sealed class Dess : Component
{
    public const double Delay = 5.0;

    public override void Start() => Destroy(GameObject, Delay);
}
