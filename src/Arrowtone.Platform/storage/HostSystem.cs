namespace Arrowtone.Platform.Storage;

/// <summary>The kinds of system whose rules say where a program keeps its files.</summary>
public enum HostSystem
{
    Unix,
    Windows,
    MacOS,
}
