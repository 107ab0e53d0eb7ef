using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;

namespace Arrowtone.Takes;

/// <summary>
/// Renders a take to a WAV file (48 kHz, 16-bit, stereo) offline, through the mixer: each press's
/// sound starts at its recorded sample with its gain, and the sum goes through the same limiter
/// as the live sound. The file is written as it renders, block by block, so a take of any length
/// needs the same memory; it appears under its name only when it is whole.
/// </summary>
public static class TakeExport
{
    public const int BlockFrames = 4800;

    /// <summary>Frames after the last press's sound, so the file ends in silence, not mid-sound.</summary>
    public static long EndOf(Take take, Func<string, PcmClip> clip) =>
        Math.Max(take.Length, take.Presses.Count == 0 ? 0 : take.Presses.Max(p =>
            Math.Min(p.At + Math.Max(0, clip(p.Clip).Frames - p.From), p.Until is long until ? until + Mixer.FadeFrames : long.MaxValue)));

    /// <summary>Writes <paramref name="take"/> to <paramref name="output"/>; <paramref name="progress"/>
    /// hears the share done, 0 to 1. Throws <see cref="TakeException"/> for a sound the content
    /// does not hold, and what the file system threw for an output that cannot be written.</summary>
    public static void Render(Take take, string contentRoot, string output, string takeFile, Action<double>? progress = null)
    {
        var clips = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        string realRoot = RealPath.Of(contentRoot) ?? Path.GetFullPath(contentRoot);
        PcmClip Clip(string path)
        {
            if (clips.TryGetValue(path, out var clip))
                return clip;
            string full = Path.Combine(contentRoot, path);
            string Place() => $"$.presses[{take.Presses.ToList().FindIndex(p => p.Clip == path)}].clip";
            if (!File.Exists(full) || !RealPath.IsInside(full, realRoot))
                throw new TakeException(takeFile, Place(), $"the game has no sound \"{path}\"");
            string? problem = MediaCheck.Problem(full, MediaCheck.Kind.Sound);
            if (problem != null)
                throw new TakeException(takeFile, Place(), $"the sound {path} {problem}");
            return clips[path] = PcmClip.Load(full);
        }

        long end = EndOf(take, Clip);
        string temporary = $"{output}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite))
            {
                using (var wav = new WavWriter(stream, Mixer.SampleRate))
                {
                    var mixer = new Mixer();
                    var block = new float[BlockFrames * 2];
                    int next = 0;
                    while (mixer.Position < end)
                    {
                        long blockEnd = mixer.Position + BlockFrames;
                        while (next < take.Presses.Count && take.Presses[next].At < blockEnd)
                        {
                            var p = take.Presses[next++];
                            mixer.Play(Clip(p.Clip), p.At, p.Gain, from: p.From, until: p.Until ?? long.MaxValue);
                        }
                        int frames = (int)Math.Min(BlockFrames, end - mixer.Position);
                        var span = block.AsSpan(0, frames * 2);
                        mixer.Render(span);
                        wav.Write(span);
                        progress?.Invoke((double)mixer.Position / Math.Max(1, end));
                    }
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, output, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
