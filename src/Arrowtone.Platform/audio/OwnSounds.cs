using System.Buffers.Binary;
using System.Security.Cryptography;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// The player's own sounds (recorded or brought in), kept in a folder of the game's data folder:
/// each a WAV (48 kHz, 16-bit, stereo) named by the hash of what it holds, and named in a take or
/// on a button as <c>mine/HASH.wav</c>. A sound recorded again is a new file, so a take that
/// played the old one still finds the old one; the same sound kept twice is one file. Written
/// whole or not at all (<see cref="AtomicFile"/>), and only ever read by a name of that form, so a
/// clip's name never leads out of the folder.
/// </summary>
public static class OwnSounds
{
    public const string Prefix = "mine/";

    /// <summary>Keeps <paramref name="stereo"/> (interleaved, at the mixer's rate) in
    /// <paramref name="folder"/> and returns its clip name. Throws what the file system threw.</summary>
    public static string Keep(string folder, ReadOnlySpan<float> stereo) => Restore(folder, Wav(stereo));

    /// <summary>Keeps a sound's WAV file <paramref name="wav"/> (as a take carries it) in
    /// <paramref name="folder"/>, where it is not yet, and returns its clip name.</summary>
    public static string Restore(string folder, byte[] wav)
    {
        string clip = NameOf(wav);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, clip[Prefix.Length..]);
        if (!File.Exists(path) || new FileInfo(path).Length != wav.Length)
            AtomicFile.Write(path, stream => stream.Write(wav), replace: true, shared: true);
        return clip;
    }

    /// <summary>The clip name of the sound whose WAV file is <paramref name="wav"/>: what it holds names it.</summary>
    public static string NameOf(byte[] wav) => Prefix + Convert.ToHexStringLower(SHA256.HashData(wav), 0, 8) + ".wav";

    /// <summary>The file a clip names: a sound of the content under <paramref name="contentRoot"/>,
    /// or one of the player's own in <paramref name="ownSounds"/>; null for an own sound where
    /// none are kept, or a name that folder never gives.</summary>
    public static string? PathOf(string contentRoot, string? ownSounds, string clip) =>
        IsOwn(clip) ? ownSounds == null ? null : FileOf(ownSounds, clip) : Path.Combine(contentRoot, clip);

    /// <summary>True for a clip name of the player's own sounds.</summary>
    public static bool IsOwn(string clip) => clip.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The file in <paramref name="folder"/> of the own sound <paramref name="clip"/>
    /// names, or null when the name is not one this folder gives (16 hexadecimal digits and ".wav").</summary>
    public static string? FileOf(string folder, string clip)
    {
        if (!IsOwn(clip))
            return null;
        string name = clip[Prefix.Length..];
        return name.Length == 20 && name.EndsWith(".wav", StringComparison.Ordinal) && name[..16].All(char.IsAsciiHexDigitLower)
            ? Path.Combine(folder, name) : null;
    }

    /// <summary>The sound as a 16-bit WAV file's bytes, each sample rounded, none past full scale.</summary>
    private static byte[] Wav(ReadOnlySpan<float> stereo)
    {
        var bytes = new byte[44 + stereo.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Mixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Mixer.SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], stereo.Length * 2);
        for (int i = 0; i < stereo.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(stereo[i] * 32768), -32768, 32767));
        return bytes;
    }
}
