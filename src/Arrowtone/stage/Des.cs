using Arrowtone.Platform;

namespace Arrowtone.Stage;

/// <summary>Removes its object 10 seconds after it starts.</summary>
public sealed class Des : Component
{
    public const double Delay = 10.0;

    public override void Start() => Destroy(GameObject, Delay);
}
