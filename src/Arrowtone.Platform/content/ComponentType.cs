using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Arrowtone.Platform.Content;

/// <summary>One registered component type: its name in content, how to make one, the fields
/// content may set and the methods a button may call (without arguments, or with one whole
/// number; a name is bound once, the first such method of that name).</summary>
public sealed class ComponentType
{
    private ComponentType(string name, Type type, Func<Component> create, Dictionary<string, FieldInfo> fields, Dictionary<string, MethodInfo> bindable)
    {
        Name = name;
        Type = type;
        Create = create;
        Fields = fields;
        BindableMethods = bindable;
    }

    public string Name { get; }
    public Type Type { get; }
    public Func<Component> Create { get; }
    public IReadOnlyDictionary<string, FieldInfo> Fields { get; }
    public IReadOnlyDictionary<string, MethodInfo> BindableMethods { get; }

    internal static ComponentType Of<[DynamicallyAccessedMembers(ComponentRegistry.Members)] T>() where T : Component, new()
    {
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(f => f.Name, StringComparer.Ordinal);
        var bindable = typeof(T).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetParameters() is [] or [{ ParameterType.FullName: "System.Int32" }]
                && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void)
                && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object) && !m.IsSpecialName
                && m.Name is not (nameof(Component.Start) or nameof(Component.Update) or nameof(Component.OnDestroy)))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return new ComponentType(typeof(T).Name, typeof(T), () => new T(), fields, bindable);
    }
}
