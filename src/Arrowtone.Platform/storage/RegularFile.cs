using System.Runtime.InteropServices;

namespace Arrowtone.Platform.Storage;

/// <summary>What is at a path, asked of the file system without opening it (opening a pipe
/// waits for a writer; reading a device may never end), whether two paths are one file, and a
/// read of a regular file bounded by the bytes read, never by the size the file reports.</summary>
public static partial class RegularFile
{
    public enum Kind { Missing, Regular, Directory, Pipe, CharacterDevice, Other, Unknown }

    /// <summary>The kind of what <paramref name="path"/> names, following links. Where the system
    /// cannot say (not Linux), an existing non-folder is <see cref="Kind.Unknown"/>.</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path))
            return Kind.Directory;
        if (!File.Exists(path))
            return Kind.Missing;
        if (OperatingSystem.IsWindows())
            return Kind.Regular;
        if (Stat(path) is not { } stat)
            return !File.Exists(path) || (OperatingSystem.IsLinux() && IsLink(path)) ? Kind.Missing : Kind.Unknown;
        return (stat.Mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0x1000 => Kind.Pipe,
            0x2000 => Kind.CharacterDevice,
            _ => Kind.Other,
        };
    }

    /// <summary>True when <paramref name="path"/> is a link, whether or not it leads anywhere.</summary>
    public static bool IsLink(string path)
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

    /// <summary>A few words for a kind that is not a regular file ("a pipe"), for a message.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Missing => "missing",
        Kind.Directory => "a folder",
        Kind.Pipe => "a pipe",
        Kind.CharacterDevice => "a device",
        Kind.Regular => "a file",
        _ => "not a regular file",
    };

    /// <summary>True when both paths name the same file, through links and hard links alike
    /// (the same device and inode); false when either is missing.</summary>
    public static bool SameFile(string a, string b)
    {
        if (!OperatingSystem.IsWindows() && Stat(a) is { } x && Stat(b) is { } y)
            return x.Device == y.Device && x.Inode == y.Inode;
        return File.Exists(a) && File.Exists(b) && string.Equals(RealPath(a), RealPath(b),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>The file a link at <paramref name="path"/> finally points at, or the full path
    /// itself when it is no link (or the link cannot be read).</summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var link = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return link != null ? Path.GetFullPath(link.FullName) : full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }

    /// <summary>The file's bytes, or its first <paramref name="limit"/> with
    /// <paramref name="tooBig"/> set when there are more. Ask <see cref="KindOf"/> first: this
    /// opens the path.</summary>
    public static byte[] ReadAtMost(string path, int limit, out bool tooBig)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        // The size the file reports only sizes the first buffer; the loop stops on what it read.
        var buffer = new byte[Math.Min(limit + 1L, file.CanSeek ? Math.Max(file.Length + 1, 4096) : 4096)];
        int total = 0;
        while (total <= limit)
        {
            if (total == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            int n = file.Read(buffer, total, buffer.Length - total);
            if (n == 0)
                break;
            total += n;
        }
        tooBig = total > limit;
        return buffer[..Math.Min(total, limit)];
    }

    private readonly record struct StatResult(int Mode, ulong Inode, ulong Device);

    private static StatResult? Stat(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtCurrentFolder, path, 0, StatxType | StatxInode, buffer) != 0)
                return null;
            ulong device = ((ulong)BitConverter.ToUInt32(buffer, 0x88) << 32) | BitConverter.ToUInt32(buffer, 0x8C);
            return new StatResult(BitConverter.ToUInt16(buffer, 0x1C), BitConverter.ToUInt64(buffer, 0x20), device);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxInode = 0x100;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
