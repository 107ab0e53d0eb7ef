using System.Runtime.InteropServices;

namespace Arrowtone.Platform.Storage;

/// <summary>What is at a path, asked of the file system without opening it (opening a pipe
/// waits for a writer; reading a device may never end), and a read of a regular file with a
/// limit on its size.</summary>
internal static partial class RegularFile
{
    public enum Kind { Missing, Regular, Directory, Other, Unknown }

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
        if (!OperatingSystem.IsLinux())
            return Kind.Unknown;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                return File.Exists(path) ? Kind.Unknown : Kind.Missing;
            int mode = BitConverter.ToUInt16(buffer, 0x1C) & 0xF000;
            return mode switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Directory,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Kind.Unknown;
        }
    }

    /// <summary>The file's bytes, or its first <paramref name="limit"/> with
    /// <paramref name="tooBig"/> set when there are more.</summary>
    public static byte[] ReadAtMost(string path, int limit, out bool tooBig)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(limit + 1L, file.CanSeek ? Math.Max(file.Length + 1, 4096) : limit + 1L)];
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

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
