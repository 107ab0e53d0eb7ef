using System.Reflection;

namespace Arrowtone;

/// <summary>The game's name and version: the version a release build was made with
/// (tools/package/package.sh VERSION), else the one the sources carry.</summary>
public static class GameInfo
{
    public const string Name = "Arrowtone";

    public static string Version { get; } =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
