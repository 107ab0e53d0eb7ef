namespace Arrowtone.Platform.Content;

/// <summary>Places inside a content file, written as JSON paths: <c>$</c> is the file's root,
/// <c>$.objects[12].components[0].Sound_L[3]</c> a value deep inside it.</summary>
public static class JsonPath
{
    public const string Root = "$";

    public static string Property(string parent, string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !char.IsAsciiDigit(name[0])
            ? $"{parent}.{name}"
            : $"{parent}['{name.Replace("\\", "\\\\").Replace("'", "\\'")}']";

    public static string Index(string parent, int index) => $"{parent}[{index}]";
}
