using Arrowtone.Platform;
using static Arrowtone.Platform.MissingReferenceException;

namespace Arrowtone.Navigation;

/// <summary>A song list entry: choosing it makes its song current and closes the list.</summary>
public sealed class Ch : Component
{
    /// <summary>The song index of this entry.</summary>
    public int C;

    public void Choose()
    {
        var menu = Require(Find(ObjectNames.MenuSystem), $"object {ObjectNames.MenuSystem}");
        var syt = Require(menu.GetComponent<Syt>(), $"{nameof(Syt)} on {ObjectNames.MenuSystem}");
        syt.b = C;
        Require(syt.AtoBtoA, nameof(Syt.AtoBtoA)).SetTrigger(Triggers.CloseSongs);
    }
}
