using System.Text.RegularExpressions;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>Says in a few words why a folder the game writes into (the takes, the exports)
/// cannot be written: what is at its path when that is no folder, else what the system said,
/// without the temporary file's name.</summary>
public static partial class TakesFolder
{
    public static string WhyNotWritable(string folder, Exception e)
    {
        string why;
        var kind = RegularFile.KindOf(folder);
        if (kind == RegularFile.Kind.Missing && IsLink(folder))
            why = "it is a link to nothing";
        else if (kind is not (RegularFile.Kind.Directory or RegularFile.Kind.Missing))
            why = $"it is {RegularFile.Describe(kind)}, not a folder";
        else if (e is UnauthorizedAccessException)
            why = "permission denied";
        else
            why = QuotedPath().Replace(e.Message, "").Trim().TrimEnd('.', ':').Trim();
        return $"cannot write to {folder}: {why}";
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A path as .NET quotes it in a message: <c> : '/a/b'</c> or <c>the path '/a/b'</c>.</summary>
    [GeneratedRegex(@"\s*:?\s*(the path\s*)?'[^']*'")]
    private static partial Regex QuotedPath();
}
