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
    /// for an output that cannot be written. With <paramref name="replace"/> false a file that
    /// appears at the output while it renders is kept, and the export fails instead.</summary>
    public static void Render(Take take, string contentRoot, string output, string takeFile, Action<double>? progress = null,
        bool writeThroughPipes = false, CancellationToken cancel = default, bool replace = true)
    {
        var clip = Clips(take, contentRoot, takeFile);
        long end = EndOf(take, clip);
        Write(output, takeFile, writeThroughPipes, stream => RenderTo(stream, take, clip, end, null, progress, cancel), cancel, replace);
    }

    /// <summary>The stem a sound of a take belongs to: its loop layer's, the groove's, or the live presses'.</summary>
    public static string StemOf(TakePress press) =>
        press.Layer is int layer ? $"layer-{layer}" : press.Action == Actions.Beat ? "groove" : "presses";

    /// <summary>The take's stems, in the order they are written: the live presses, the groove
    /// (when the take holds it), then each layer by number.</summary>
    public static IReadOnlyList<string> Stems(Take take) =>
        ["presses", .. take.Presses.Any(p => p.Layer == null && p.Action == Actions.Beat) ? ["groove"] : Array.Empty<string>(),
         .. take.Presses.Where(p => p.Layer != null).Select(p => p.Layer!.Value).Distinct().Order().Select(l => $"layer-{l}")];

    /// <summary>Writes one WAV a stem into <paramref name="folder"/>, <c>NAME-STEM.wav</c>, all of
    /// the mix's length from its first sample, so a music program lines them up when they are
    /// dropped in. Each stem carries the limiter gain of the whole mix and is 32-bit float, never
    /// clamped, so the stems add up to the mix as <see cref="Render"/> writes it, to the mix's
    /// own 16-bit rounding; <paramref name="progress"/> hears the share of all the stems done, 0
    /// to 1. Returns the files written.</summary>
    public static IReadOnlyList<string> RenderStems(Take take, string contentRoot, string folder, string name, string takeFile,
        CancellationToken cancel = default, Action<double>? progress = null)
    {
        var clip = Clips(take, contentRoot, takeFile);
        long end = EndOf(take, clip);
        if (RegularFile.KindOf(folder) is not (RegularFile.Kind.Missing or RegularFile.Kind.Directory))
            throw new ExportException(folder, "it is not a folder");
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var stems = Stems(take);
        foreach (string stem in stems)
        {
            string path = Path.Combine(folder, $"{name}-{stem}.wav");
            int done = written.Count;
            Action<double>? share = progress == null ? null : p => progress((done + p) / stems.Count);
            Write(path, takeFile, writeThroughPipes: false, stream => RenderTo(stream, take, clip, end, stem, share, cancel), cancel);
            written.Add(path);
        }
        return written;
    }

    /// <summary>Decodes each sound of the take once, from the content folder and nowhere else.</summary>
    private static Func<string, PcmClip> Clips(Take take, string contentRoot, string takeFile)
    {
        var clips = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        string realRoot = RealPath.Of(contentRoot) ?? Path.GetFullPath(contentRoot);
        return path =>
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
        };
    }

    /// <summary>Renders the take block by block: each stem on a mixer of its own, their sum
    /// through one limiter; written is the sum (<paramref name="stem"/> null) or one stem, both
    /// times the limiter's gain of the sum, so the stems add up to the mix.</summary>
    private static void RenderTo(Stream stream, Take take, Func<string, PcmClip> clip, long end, string? stem, Action<double>? progress,
        CancellationToken cancel)
    {
        // The mix is 16-bit; a stem is float, since one alone may pass what 16 bits hold where
        // another, in antiphase, keeps the mix in range: so the stems add up to the mix.
        using var wav = new WavWriter(stream, Mixer.SampleRate, end, stem == null ? WavEncoding.Pcm16 : WavEncoding.Float32);
        var stems = Stems(take);
        var mixers = stems.Select(_ => new Mixer { Limited = false }).ToArray();
        var blocks = stems.Select(_ => new float[BlockFrames * 2]).ToArray();
        var sum = new float[BlockFrames * 2];
        var gains = new float[BlockFrames];
        var limiter = new Limiter(Mixer.SampleRate);
        var index = stems.Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i, StringComparer.Ordinal);
        int only = stem == null ? -1 : index[stem];
        int next = 0;
        long position = 0;
        while (position < end)
        {
            cancel.ThrowIfCancellationRequested();
            long blockEnd = position + BlockFrames;
            while (next < take.Presses.Count && take.Presses[next].At < blockEnd)
            {
                var p = take.Presses[next++];
                mixers[index[StemOf(p)]].Play(clip(p.Clip), p.At, p.Gain, from: p.From, until: p.Until ?? long.MaxValue);
            }
            int frames = (int)Math.Min(BlockFrames, end - position);
            var mix = sum.AsSpan(0, frames * 2);
            mix.Clear();
            for (int m = 0; m < mixers.Length; m++)
            {
                var block = blocks[m].AsSpan(0, frames * 2);
                mixers[m].Render(block);
                for (int i = 0; i < mix.Length; i++)
                    mix[i] += block[i];
            }
            limiter.Gains(mix, gains);
            var output = only < 0 ? mix : blocks[only].AsSpan(0, frames * 2);
            for (int i = 0; i < output.Length; i++)
                output[i] *= gains[i / 2];
            wav.Write(output);
            position = blockEnd > end ? end : blockEnd;
            progress?.Invoke((double)position / Math.Max(1, end));
        }
    }

    /// <summary>Writes <paramref name="output"/> with <paramref name="render"/>, as the output
    /// allows: a file replaced once whole, a pipe or a device written through where allowed.</summary>
    private static void Write(string output, string takeFile, bool writeThroughPipes, Action<Stream> render, CancellationToken cancel,
        bool replace = true)
    {
        if (RegularFile.SameFile(output, takeFile))
            throw new ExportException(output, "it is the take being exported");
        var kind = RegularFile.KindOf(output);
        switch (kind)
        {
            case RegularFile.Kind.Directory:
                throw new ExportException(output, "it is a folder");
            case RegularFile.Kind.Pipe or RegularFile.Kind.CharacterDevice when writeThroughPipes:
                using (var through = new FileStream(output, FileMode.Open, FileAccess.Write))
                    render(through);
                return;
            case RegularFile.Kind.Pipe or RegularFile.Kind.CharacterDevice:
                throw new ExportException(output, "it is a pipe or a device, not a file");
            case RegularFile.Kind.Other:
                throw new ExportException(output, "it is not a regular file");
        }
        // A file is replaced beside itself: through a link, the file the link points at.
        string target = kind == RegularFile.Kind.Regular ? RegularFile.RealPath(output) : output;
        AtomicFile.Write(target, render, replace: replace, shared: true, cancel: cancel);
    }
}

/// <summary>An output an export will not write (a folder, the take itself), in one line.</summary>
public sealed class ExportException(string output, string why) : Exception($"{output}: {why}; nothing was written");
