using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Content;

/// <summary>
/// The fixed table of component types that content may name. Content never names a .NET type:
/// a scene says "Contro" and the registry alone decides what that is. Each entry lists, once, the
/// fields content may set (the type's public instance fields) and the methods a button may call
/// (its public methods without arguments, less the lifecycle hooks); nothing else of any type is
/// looked up, and a trimmed or ahead-of-time build keeps exactly those members.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>What content may reach of a registered type.</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicMethods;

    private readonly Dictionary<string, ComponentType> _types = new(StringComparer.Ordinal);

    /// <summary>The runtime's own components, which every game may use.</summary>
    public static ComponentRegistry WithBuiltIns()
    {
        var r = new ComponentRegistry();
        r.Register<SpriteRenderer>();
        r.Register<RawImage>();
        r.Register<Box>();
        r.Register<Text>();
        r.Register<Button>();
        r.Register<Animator>();
        r.Register<SoundPlayer>();
        r.Register<ModalWindow>();
        return r;
    }

    public ComponentRegistry Register<[DynamicallyAccessedMembers(Members)] T>() where T : Component, new()
    {
        _types.Add(typeof(T).Name, ComponentType.Of<T>());
        return this;
    }

    /// <summary>The entry content calls <paramref name="name"/>; null when there is none.</summary>
    public ComponentType? Find(string name) => _types.GetValueOrDefault(name);
}
