namespace Arrowtone.Platform.Content;

/// <summary>The path a file really has once every symbolic link on the way is followed, so the
/// content library can tell that a link inside its folder points out of it.</summary>
public static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>The real path of <paramref name="path"/>; null when it has more links on the way
    /// than any honest tree does (a loop).</summary>
    public static string? Of(string path)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="path"/> really lies inside <paramref name="folder"/>
    /// (itself a real path).</summary>
    public static bool IsInside(string path, string folder)
    {
        string? real = Of(path);
        if (real == null)
            return false;
        string prefix = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return real.StartsWith(prefix, comparison);
    }

    private static string? Resolve(string full, ref int links)
    {
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target != null)
            {
                if (++links > MaxLinks)
                    return null;
                var resolved = Resolve(Path.GetFullPath(target, current), ref links);
                if (resolved == null)
                    return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
