using System.Buffers.Binary;

namespace Arrowtone.Platform.Storage;

/// <summary>
/// Checks a picture or a sound before the game trusts it, reading only its headers: a PNG's
/// signature, its header chunk and every chunk up to the end chunk (a file cut short misses
/// it); a WAV's RIFF header, its format (PCM or float, 1 or 2 channels, a rate and a sample size
/// the player knows) and a data chunk that holds whole frames and is all there. A file that
/// passes is one the window can load; one that fails would have drawn nothing, or crashed the
/// sound device.
/// </summary>
public static class MediaCheck
{
    /// <summary>The WAV format tag of WAVE_FORMAT_EXTENSIBLE, whose header names the sample format further on.</summary>
    public const int ExtensibleTag = 0xFFFE;

    public enum Kind { Picture, Sound }

    /// <summary>Null when the file is sound, else what is wrong with it.</summary>
    public static string? Problem(string path, Kind kind)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return kind == Kind.Picture ? PngProblem(file) : WavProblem(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static string? PngProblem(FileStream file)
    {
        Span<byte> head = stackalloc byte[8];
        if (!ReadExactly(file, head) || !head.SequenceEqual(PngSignature))
            return "is not a PNG picture";
        bool first = true, sawData = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> header = stackalloc byte[13];
        while (true)
        {
            if (!ReadExactly(file, chunk))
                return "is cut short (it has no end chunk)";
            long length = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            string type = System.Text.Encoding.ASCII.GetString(chunk[4..]);
            if (length > int.MaxValue || file.Position + length + 4 > file.Length)
                return $"is cut short (its {type} chunk runs past the end of the file)";
            if (first)
            {
                if (type != "IHDR" || length != 13 || !ReadExactly(file, header))
                    return "is not a PNG picture (it does not start with a header chunk)";
                uint width = BinaryPrimitives.ReadUInt32BigEndian(header), height = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
                if (width is 0 or > 16384 || height is 0 or > 16384)
                    return $"has a size of {width}x{height}; a picture is 1 to 16384 pixels each way";
                file.Seek(4, SeekOrigin.Current);
                first = false;
                continue;
            }
            if (type == "IDAT")
                sawData = true;
            if (type == "IEND")
                return sawData ? null : "has no picture data";
            file.Seek(length + 4, SeekOrigin.Current);
        }
    }

    private static string? WavProblem(FileStream file)
    {
        Span<byte> riff = stackalloc byte[12];
        if (!ReadExactly(file, riff) || !riff[..4].SequenceEqual("RIFF"u8) || !riff[8..].SequenceEqual("WAVE"u8))
            return "is not a WAV sound";
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[40];
        int blockAlign = 0;
        while (true)
        {
            if (!ReadExactly(file, chunk))
                return blockAlign == 0 ? "has no format chunk" : "has no sound data";
            long length = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            string type = System.Text.Encoding.ASCII.GetString(chunk[..4]);
            if (type == "fmt ")
            {
                if (length < 16 || !ReadExactly(file, format[..16]))
                    return "has a format chunk that is cut short";
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                if (tag == ExtensibleTag)
                {
                    // The extensible format's kind is the first two bytes of its sub-format.
                    if (length < 40 || !ReadExactly(file, format[16..40]))
                        return "has an extensible format chunk that is cut short";
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
                }
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                if (tag is not (1 or 3))
                    return $"is in format {tag}; the game plays PCM or floating-point WAV";
                if (tag == 3 && bits != 32)
                    return $"has {bits}-bit floating-point samples; the game plays 32-bit ones";
                if (channels is < 1 or > 2)
                    return $"has {channels} channels; the game plays mono or stereo";
                if (rate is < 8000 or > 192000)
                    return $"has a rate of {rate} Hz; the game plays 8000 to 192000 Hz";
                if (bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                    return $"has {bits}-bit samples in blocks of {blockAlign} bytes, which do not fit";
                file.Seek(length - (BinaryPrimitives.ReadUInt16LittleEndian(format) == ExtensibleTag ? 40 : 16) + (length & 1), SeekOrigin.Current);
                continue;
            }
            if (type == "data")
            {
                if (blockAlign == 0)
                    return "has its sound data before its format";
                if (length == 0)
                    return "holds no sound";
                if (length % blockAlign != 0)
                    return "holds a part of a sample frame";
                if (file.Position + length > file.Length)
                    return "is cut short (its data chunk runs past the end of the file)";
                return null;
            }
            if (file.Position + length > file.Length)
                return $"is cut short (its {type.Trim()} chunk runs past the end of the file)";
            file.Seek(length + (length & 1), SeekOrigin.Current);
        }
    }

    private static bool ReadExactly(FileStream file, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = file.Read(buffer[total..]);
            if (n == 0)
                return false;
            total += n;
        }
        return true;
    }
}
