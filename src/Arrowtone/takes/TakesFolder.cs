using System.Text.RegularExpressions;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>Says in a few words why a folder the game writes into (the takes, the exports)
/// cannot be written: what is in the way when that is no folder (the folder's own path or one
/// above it), else what the system said, without the temporary file's name.</summary>
public static partial class TakesFolder
{
    public static string WhyNotWritable(string folder, Exception e)
    {
        string full = Path.GetFullPath(folder);
        for (string? at = full; at != null; at = Path.GetDirectoryName(at))
        {
            var kind = RegularFile.KindOf(at);
            if (kind == RegularFile.Kind.Directory)
                break;
            string what = at == full ? "it" : at;
            if (kind == RegularFile.Kind.Missing && RegularFile.IsLink(at))
                return $"cannot write to {folder}: {what} is a link to nothing";
            if (kind != RegularFile.Kind.Missing)
                return $"cannot write to {folder}: {what} is {RegularFile.Describe(kind)}, not a folder";
        }
        return $"cannot write to {folder}: {(e is UnauthorizedAccessException ? "permission denied" : Plain(e))}";
    }

    /// <summary><paramref name="text"/> in at most <paramref name="most"/> characters: a long
    /// one loses the middle of it (a path's folders), so both what and why still show.</summary>
    public static string Fit(string text, int most)
    {
        if (text.Length <= most)
            return text;
        int head = (most - 3) / 3;
        return text[..head] + "..." + text[^(most - 3 - head)..];
    }

    /// <summary>What the system said, without the path .NET quotes in it ("No space left on device").</summary>
    public static string Plain(Exception e) => e is DirectoryNotFoundException
        ? "its folder does not exist"
        : QuotedPath().Replace(e.Message, "").Trim().TrimEnd('.', ':').Trim();

    /// <summary>A path as .NET quotes it in a message: <c> : '/a/b'</c> or <c>the path '/a/b'</c>.</summary>
    [GeneratedRegex(@"\s*:?\s*(the path\s*)?'[^']*'")]
    private static partial Regex QuotedPath();

    /// <summary>True for a file handed to the game (named on its command line, dropped on its
    /// window) that is a take's, not a sound's: a take is a JSON file.</summary>
    public static bool IsTakeFile(string path) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
}
