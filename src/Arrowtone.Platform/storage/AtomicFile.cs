using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Arrowtone.Platform.Storage;

/// <summary>
/// Writes a file whole or not at all, for the preferences, the settings, the takes and the
/// exports alike: the bytes go to a temporary file of a fresh, unpredictable name beside the
/// target (<c>NAME.0123456789abcdef.tmp</c>), created new (never through a link planted at that
/// name) and owner-only unless told otherwise; it is synced and renamed over the target, so the
/// target is always whole, and on Unix the folder is synced after the rename, so a machine that
/// loses its power just after keeps the new file, not the old one or none. A write that fails or
/// is cancelled removes its temporary file.
/// <para>While it is being written a temporary file is locked (an advisory lock on Unix, a
/// sharing lock on Windows), so <see cref="RemoveStale"/>, which a game runs at its start over
/// its own folders, removes only what a killed game left behind and never a write under way.
/// (A write caught between its file's creation and its lock, a few microseconds, fails like a
/// full disk would, and its caller tries again or says so.)</para>
/// </summary>
public static partial class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="target"/> through <paramref name="write"/>. With
    /// <paramref name="replace"/> false an existing target is never replaced: the write throws
    /// <see cref="IOException"/> instead, and <see cref="File.Exists"/> then tells why. The new
    /// file gets <paramref name="mode"/>, else the mode of the file it replaces, else owner-only
    /// (or, with <paramref name="shared"/>, what the user's umask gives any new file: an export
    /// that other programs play). Throws what the file system threw, or
    /// <see cref="OperationCanceledException"/>.</summary>
    public static void Write(string target, Action<Stream> write, bool replace = true, UnixFileMode? mode = null,
        bool shared = false, CancellationToken cancel = default)
    {
        if (mode == null && !OperatingSystem.IsWindows() && replace && File.Exists(target))
            mode = File.GetUnixFileMode(target);
        string temporary = TemporaryName(target);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows() && !shared)
                options.UnixCreateMode = OwnerOnly;
            using (var file = new FileStream(temporary, options))
            {
                write(file);
                cancel.ThrowIfCancellationRequested();
                if (mode is { } m && !OperatingSystem.IsWindows())
                    File.SetUnixFileMode(file.SafeFileHandle, m);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: replace);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    /// <summary>Makes the folder's entries (a rename into it) reach the disk. Where the system
    /// cannot sync a folder (Windows, a file system that refuses) the rename stands as it is:
    /// the file is whole either way.</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            // Read-only is 0 on every Unix; a folder opens so.
            int handle = OpenFolder(folder, 0);
            if (handle < 0)
                return;
            FolderSync(handle);
            CloseFolder(handle);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFolder(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FolderSync(int handle);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFolder(int handle);

    /// <summary>A fresh name for a temporary file beside <paramref name="target"/>.</summary>
    public static string TemporaryName(string target) =>
        $"{target}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.tmp";

    /// <summary>True for a name this writer gives its temporary files (16 hexadecimal digits),
    /// or earlier games gave them (a plain <c>.tmp</c>, or a 32-digit one), for a file whose
    /// name starts with <paramref name="prefix"/>.</summary>
    public static bool IsTemporaryName(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        string stem = name[..^4];
        if (stem == prefix)
            return true;
        int dot = stem.LastIndexOf('.');
        string tail = stem[(dot + 1)..];
        return dot >= prefix.Length && tail.Length is 16 or 32 && tail.All(char.IsAsciiHexDigitLower);
    }

    /// <summary>Removes the temporary files in <paramref name="folder"/> of files named from
    /// <paramref name="prefix"/> on (<c>take-</c>, <c>prefs.json</c>) that no write holds: those a
    /// game killed in the middle of a write left behind. Links, pipes and empty folders at such
    /// names go too; nothing is opened but a regular file, and nothing is followed. Returns how
    /// many it removed; a folder that cannot be read removes nothing.</summary>
    public static int RemoveStale(string folder, string prefix)
    {
        int removed = 0;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*.tmp"))
            {
                if (!IsTemporaryName(Path.GetFileName(entry), prefix))
                    continue;
                try
                {
                    bool link = RegularFile.IsLink(entry);
                    if (!link && Directory.Exists(entry))
                        Directory.Delete(entry, recursive: false);
                    else if (link || RegularFile.KindOf(entry) != RegularFile.Kind.Regular || !InUse(entry))
                        File.Delete(entry);
                    else
                        continue;
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One that cannot be removed never blocks a write: each takes a fresh name.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    /// <summary>True while a writer holds the file's lock.</summary>
    private static bool InUse(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
