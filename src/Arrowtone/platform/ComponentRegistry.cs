using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Arrowtone.Platform.Animation;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform;

/// <summary>
/// The fixed table of component types that content may name. Content never names a .NET type:
/// a scene says "Contro" and the registry alone decides what that is. A type's public fields are
/// what content may set, and its public methods without arguments are what a button may call.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>What content may reach of a registered type; a trimmed or ahead-of-time build
    /// keeps exactly this of each one.</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicMethods;

    private sealed class Entry([DynamicallyAccessedMembers(Members)] Type type, Func<Component> create)
    {
        [DynamicallyAccessedMembers(Members)]
        public Type Type { get; } = type;
        public Func<Component> Create { get; } = create;
    }

    private readonly Dictionary<string, Entry> _types = new(StringComparer.Ordinal);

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
        _types.Add(typeof(T).Name, new Entry(typeof(T), () => new T()));
        return this;
    }

    public bool TryCreate(string name, out Component component)
    {
        if (_types.TryGetValue(name, out var entry))
        {
            component = entry.Create();
            return true;
        }
        component = null!;
        return false;
    }

    [return: DynamicallyAccessedMembers(Members)]
    public Type? TypeOf(string name) => _types.TryGetValue(name, out var e) ? e.Type : null;

    public static FieldInfo? Field([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance);

    /// <summary>A public method of the component's own type that takes no arguments and returns
    /// nothing, excluding the lifecycle hooks; null when there is none.</summary>
    public static MethodInfo? BindableMethod([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        if (name is nameof(Component.Start) or nameof(Component.Update) or nameof(Component.OnDestroy))
            return null;
        var m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void) || m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(object))
            return null;
        return m;
    }
}
