using System.Text.Json;

namespace Arrowtone.Platform.Storage;

/// <summary>
/// The preference file on disk: how it is read, kept aside, locked and saved.
/// <list type="bullet">
/// <item>Only a regular file of at most <see cref="MaxBytes"/> is read, and opening it never
/// waits (a pipe or a device at the path is refused, not waited on). A link is read and saved
/// through to its target.</item>
/// <item>A file that cannot be read at all is moved aside to <c>prefs.json.unreadable-TIME</c>;
/// one with some bad entries keeps its good ones, and a copy of its bytes goes aside. When
/// neither can be done (a folder the game may not write to), nothing is ever written over it: the
/// store keeps its values in memory only.</item>
/// <item>A save writes a temporary file of a fresh, unpredictable name, created new (never
/// through a link planted at its name) with the permissions of the file it replaces (0600 for
/// a new one), syncs it, and renames it over the file.</item>
/// <item>While open it holds an advisory lock on <c>prefs.json.lock</c>; a second game on the same
/// file reads it but never saves.</item>
/// </list>
/// </summary>
public sealed class PreferenceFile : IDisposable
{
    /// <summary>A preference file is a few hundred bytes; one past this is not one.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly FileStream? _lock;

    private PreferenceFile(string path, string target, FileStream? lockFile, bool canSave)
    {
        Path = path;
        Target = target;
        _lock = lockFile;
        CanSave = canSave;
    }

    /// <summary>The path the game was given.</summary>
    public string Path { get; }

    /// <summary>Where the values are read from and saved to: <see cref="Path"/>, or the file a link there points at.</summary>
    public string Target { get; }

    public bool CanSave { get; }

    /// <summary>Opens the file at <paramref name="path"/> and reads what it holds into
    /// <paramref name="values"/>. Every problem is one line to <paramref name="warn"/>.</summary>
    public static PreferenceFile Open(string path, Action<string> warn, out List<KeyValuePair<string, int>> values)
    {
        values = [];
        string full = System.IO.Path.GetFullPath(path);
        bool isLink = RegularFile.IsLink(full);
        string target = isLink ? RegularFile.RealPath(full) : full;
        var kind = RegularFile.KindOf(target);
        if (isLink && kind is not (RegularFile.Kind.Regular or RegularFile.Kind.Unknown))
        {
            warn($"preferences file {path} is a link to {target}, which is {(kind == RegularFile.Kind.Missing ? "missing" : "not a regular file")}; started with empty preferences in memory only, and the link is left as it is");
            return new PreferenceFile(path, target, null, canSave: false);
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save will say so; reading may still work.
        }

        var lockFile = TakeLock(target, out bool inUse);
        if (inUse)
            warn($"preferences file {path} is in use by another copy of the game; this one keeps its changes in memory only");
        else
            RemoveStaleTemporaries(target);

        bool canSave = !inUse;
        var read = Read(target, kind);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                break;
            case ReadOutcome.Read:
                values = read.Values;
                if (read.Dropped.Count > 0)
                {
                    string what = string.Join("; ", read.Dropped);
                    if (inUse)
                        warn($"preferences file {path}: dropped {what}");
                    else if (TryCopyAside(target, read.Bytes!, out string aside, out string? why))
                        warn($"preferences file {path}: dropped {what}; the file as it was is kept in {aside}");
                    else
                    {
                        canSave = false;
                        warn($"preferences file {path}: dropped {what}, and could not keep the file aside ({why}); it will not be written over, and changes are kept in memory only");
                    }
                }
                break;
            case ReadOutcome.Unreadable:
                if (inUse)
                    warn($"preferences file {path} could not be read ({read.Problem}); started with empty preferences");
                else if (TryMoveAside(target, out string aside, out string? why))
                    warn($"preferences file {path} could not be read ({read.Problem}); moved it to {aside} and started with empty preferences");
                else
                {
                    canSave = false;
                    warn($"preferences file {path} could not be read ({read.Problem}) nor moved aside ({why}); started with empty preferences in memory only, and the file is left as it is");
                }
                break;
        }
        return new PreferenceFile(path, target, lockFile, canSave);
    }

    /// <summary>Writes <paramref name="values"/> as the whole file, keeping the permissions of
    /// the one it replaces. Throws what the file system threw.</summary>
    public void Save(IEnumerable<KeyValuePair<string, int>> values)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Target)!);
        AtomicFile.Write(Target, file =>
        {
            using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteNumber(key, value);
            w.WriteEndObject();
        });
    }

    public void Dispose() => _lock?.Dispose();

    private static FileStream? TakeLock(string target, out bool inUse)
    {
        inUse = false;
        string lockPath = target + ".lock";
        try
        {
            // A link planted at the lock's name is removed rather than followed.
            if (RegularFile.IsLink(lockPath))
                File.Delete(lockPath);
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = AtomicFile.OwnerOnly;
            return new FileStream(lockPath, options);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException))
        {
            // The lock is taken: on Unix an advisory lock another process holds, on Windows a sharing violation.
            inUse = File.Exists(lockPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game may not write to: nobody can save here, so there is nothing to guard.
            return null;
        }
    }

    /// <summary>Removes temporary files that a game killed in the middle of a save left behind.
    /// Only the game holding the lock does this, so no save under way is touched.</summary>
    private static void RemoveStaleTemporaries(string target) =>
        AtomicFile.RemoveStale(System.IO.Path.GetDirectoryName(target)!, System.IO.Path.GetFileName(target));

    private enum ReadOutcome { Missing, Read, Unreadable }

    private sealed record ReadResult(ReadOutcome Outcome, List<KeyValuePair<string, int>> Values, List<string> Dropped, byte[]? Bytes, string? Problem);

    private static ReadResult Read(string target, RegularFile.Kind kind)
    {
        static ReadResult Unreadable(string problem, byte[]? bytes = null) => new(ReadOutcome.Unreadable, [], [], bytes, problem);

        switch (kind)
        {
            case RegularFile.Kind.Missing:
                return new(ReadOutcome.Missing, [], [], null, null);
            case RegularFile.Kind.Directory:
                return Unreadable("it is a folder");
            case RegularFile.Kind.Pipe or RegularFile.Kind.CharacterDevice or RegularFile.Kind.Other:
                return Unreadable("it is not a regular file");
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAtMost(target, MaxBytes, out bool tooBig);
            if (tooBig)
                return Unreadable($"it is larger than {MaxBytes / (1 << 20)} MB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(e.Message);
        }
        var parsed = PreferenceJson.Parse(bytes);
        return parsed.Problem != null
            ? Unreadable(parsed.Problem, bytes)
            : new(ReadOutcome.Read, parsed.Values, parsed.Dropped, bytes, null);
    }

    private static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string aside = $"{path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.unreadable-{stamp}-{n}";
        return aside;
    }

    /// <summary>Moves the unreadable file (or folder, or pipe) at <paramref name="target"/> aside.</summary>
    private static bool TryMoveAside(string target, out string aside, out string? why)
    {
        aside = AsideName(target);
        why = null;
        try
        {
            if (Directory.Exists(target))
                Directory.Move(target, aside);
            else
                File.Move(target, aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    private static bool TryCopyAside(string target, byte[] bytes, out string aside, out string? why)
    {
        aside = AsideName(target);
        why = null;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = AtomicFile.OwnerOnly;
            using var file = new FileStream(aside, options);
            file.Write(bytes);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }
}
