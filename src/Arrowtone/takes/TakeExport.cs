using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>
/// Renders a take to a WAV file (48 kHz, 16-bit, stereo) offline, through the mixer: each press's
/// sound starts at its recorded sample with its gain, and the sum goes through the same limiter
/// as the live sound. The file is written as it renders, block by block, so a take of any length
/// needs the same memory; past 4 GiB it is RF64.
/// <para>Where it goes: a file (or nothing) at the output is replaced only once the new one is
/// whole (<see cref="AtomicFile"/>); through a link, the file the link points at is. A pipe or a
/// device there is written through where the caller allows it (the command line: a pipe to
/// another program) and refused otherwise; a folder, or the take's own file, is refused. A
/// cancelled or failed export leaves nothing behind.</para>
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
    /// does not hold, <see cref="ExportException"/> for an output it will not write,
    /// <see cref="OperationCanceledException"/> when cancelled, and what the file system threw
    /// for an output that cannot be written.</summary>
    public static void Render(Take take, string contentRoot, string output, string takeFile, Action<double>? progress = null,
        bool writeThroughPipes = false, CancellationToken cancel = default)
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
        void RenderTo(Stream stream)
        {
            using var wav = new WavWriter(stream, Mixer.SampleRate, end);
            var mixer = new Mixer();
            var block = new float[BlockFrames * 2];
            int next = 0;
            while (mixer.Position < end)
            {
                cancel.ThrowIfCancellationRequested();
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

        if (RegularFile.SameFile(output, takeFile))
            throw new ExportException(output, "it is the take being exported");
        var kind = RegularFile.KindOf(output);
        switch (kind)
        {
            case RegularFile.Kind.Directory:
                throw new ExportException(output, "it is a folder");
            case RegularFile.Kind.Pipe or RegularFile.Kind.CharacterDevice when writeThroughPipes:
                using (var through = new FileStream(output, FileMode.Open, FileAccess.Write))
                    RenderTo(through);
                return;
            case RegularFile.Kind.Pipe or RegularFile.Kind.CharacterDevice:
                throw new ExportException(output, "it is a pipe or a device, not a file");
            case RegularFile.Kind.Other:
                throw new ExportException(output, "it is not a regular file");
        }
        // A file is replaced beside itself: through a link, the file the link points at.
        string target = kind == RegularFile.Kind.Regular ? RegularFile.RealPath(output) : output;
        AtomicFile.Write(target, RenderTo, shared: true, cancel: cancel);
    }
}

/// <summary>An output an export will not write (a folder, the take itself), in one line.</summary>
public sealed class ExportException(string output, string why) : Exception($"{output}: {why}; nothing was written");
