using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Arrowtone.Desktop;

/// <summary>Compiles a type's methods now, on the calling thread, so that a thread that must
/// not wait (the sound's) never compiles one at its first call. A native build has nothing to
/// compile, and returns at once.</summary>
internal static class CompileAhead
{
    public static void Methods([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return;
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(Declared))
            if (!method.IsAbstract && !method.ContainsGenericParameters && !method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
