using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>
/// Renders a take to a WAV file (48 kHz, 16-bit, stereo) offline, through the mixer: each press's
/// sound starts at its recorded sample with its gain (a layer's sound times its layer's volume),
/// on the bus of its stem, and the buses' sum goes through the same limiter as the live sound. The file is written as it renders, block by block, so a take of any length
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

    /// <summary>The frames <see cref="Render"/> writes for <paramref name="take"/>; throws
    /// <see cref="TakeException"/> for a sound the content does not hold.</summary>
    public static long Length(Take take, string contentRoot, string takeFile, string? ownSounds = null) =>
        EndOf(take, Clips(take, contentRoot, takeFile, ownSounds));

    /// <summary>Writes <paramref name="take"/> to <paramref name="output"/>; <paramref name="progress"/>
    /// hears the share done, 0 to 1. Throws <see cref="TakeException"/> for a sound the content
    /// does not hold, <see cref="ExportException"/> for an output it will not write,
    /// <see cref="OperationCanceledException"/> when cancelled, and what the file system threw
    /// for an output that cannot be written. With <paramref name="replace"/> false a file that
    /// appears at the output while it renders is kept, and the export fails instead.</summary>
    public static void Render(Take take, string contentRoot, string output, string takeFile, Action<double>? progress = null,
        bool writeThroughPipes = false, CancellationToken cancel = default, bool replace = true, string? ownSounds = null) =>
        Export(take, contentRoot, output, null, "", takeFile, progress, writeThroughPipes, cancel, replace, ownSounds);

    /// <summary><see cref="Render"/>, and from the same render each stem of the take into
    /// <paramref name="folder"/> (<see cref="RenderStems"/>): the buses of one mix, so a long take
    /// renders once however many stems it has. Returns the stems written. Whatever stops it
    /// leaves none of them, nor the mix.</summary>
    public static IReadOnlyList<string> RenderWithStems(Take take, string contentRoot, string output, string folder, string name, string takeFile,
        Action<double>? progress = null, bool writeThroughPipes = false, CancellationToken cancel = default, bool replace = true,
        string? ownSounds = null) =>
        Export(take, contentRoot, output, folder, name, takeFile, progress, writeThroughPipes, cancel, replace, ownSounds);

    /// <summary>The stem a sound of a take belongs to: its loop layer's, the groove's, the
    /// metronome's, or the live presses'.</summary>
    public static string StemOf(TakePress press) =>
        press.Layer is int layer ? $"layer-{layer}" : press.Action switch { Actions.Beat => "groove", Actions.Metronome => "metronome", _ => "presses" };

    /// <summary>The take's stems, in the order they are written: the live presses, the groove and
    /// the metronome (when the take holds them), then each layer by number.</summary>
    public static IReadOnlyList<string> Stems(Take take) =>
        ["presses", .. take.Presses.Any(p => p.Layer == null && p.Action == Actions.Beat) ? ["groove"] : Array.Empty<string>(),
         .. take.Presses.Any(p => p.Layer == null && p.Action == Actions.Metronome) ? ["metronome"] : Array.Empty<string>(),
         .. take.Presses.Where(p => p.Layer != null).Select(p => p.Layer!.Value).Distinct().Order().Select(l => $"layer-{l}")];

    /// <summary>Writes one WAV a stem into <paramref name="folder"/>, <c>NAME-STEM.wav</c>, all of
    /// the mix's length from its first sample, so a music program lines them up when they are
    /// dropped in. A stem is a bus of the mix (the live presses, the groove, a layer) as the mix
    /// summed it, times the limiter's gain of the whole mix, in 32-bit float, never clamped: so
    /// the stems add up to the mix as <see cref="Render"/> writes it, to the mix's own 16-bit
    /// rounding. <paramref name="progress"/> hears the share done, 0 to 1. Returns the files written.</summary>
    public static IReadOnlyList<string> RenderStems(Take take, string contentRoot, string folder, string name, string takeFile,
        CancellationToken cancel = default, Action<double>? progress = null, string? ownSounds = null) =>
        Export(take, contentRoot, null, folder, name, takeFile, progress, false, cancel, true, ownSounds);

    /// <summary>The mix to <paramref name="output"/> (none: null) and the stems to
    /// <paramref name="folder"/> (none: null), each file opened before the render and made whole
    /// after it; a stem made whole before a later file failed is removed again.</summary>
    private static IReadOnlyList<string> Export(Take take, string contentRoot, string? output, string? folder, string name, string takeFile,
        Action<double>? progress, bool writeThroughPipes, CancellationToken cancel, bool replace, string? ownSounds)
    {
        var clip = Clips(take, contentRoot, takeFile, ownSounds);
        long end = EndOf(take, clip);
        var stems = Stems(take);
        var paths = new List<string>();
        if (folder != null)
        {
            if (RegularFile.KindOf(folder) is not (RegularFile.Kind.Missing or RegularFile.Kind.Directory))
                throw new ExportException(folder, "it is not a folder");
            Directory.CreateDirectory(folder);
            paths.AddRange(stems.Select(stem => Path.Combine(folder, $"{name}-{stem}.wav")));
        }
        var streams = new Stream[paths.Count];
        var whole = new List<string>();
        Stream? mix = null;
        void Open(int i)
        {
            if (i == paths.Count)
            {
                RenderTo(take, clip, end, stems, mix, streams, progress, cancel);
                return;
            }
            Write(paths[i], takeFile, writeThroughPipes: false, stream => { streams[i] = stream; Open(i + 1); }, cancel);
            whole.Add(paths[i]);
        }
        try
        {
            if (output == null)
                Open(0);
            else
                Write(output, takeFile, writeThroughPipes, stream => { mix = stream; Open(0); }, cancel, replace);
        }
        catch
        {
            foreach (string path in whole)
                File.Delete(path);
            throw;
        }
        return paths;
    }

    /// <summary>Decodes each sound of the take once, from the content folder and nowhere else, or
    /// for the player's own sounds from <paramref name="ownSounds"/>, by the names it gives.</summary>
    private static Func<string, PcmClip> Clips(Take take, string contentRoot, string takeFile, string? ownSounds)
    {
        var clips = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        string realRoot = RealPath.Of(contentRoot) ?? Path.GetFullPath(contentRoot);
        PcmClip Clip(string path)
        {
            if (clips.TryGetValue(path, out var clip))
                return clip;
            // A sound played in another feel is made from its file, as the engine made it.
            if (StretchedClip.TryParse(path, out string file, out var made, out var played))
                return clips[path] = StretchedClip.Make(Clip(file), made, played);
            string Place() => $"$.presses[{take.Presses.ToList().FindIndex(p => p.Clip == path || p.Clip.StartsWith(path + "@", StringComparison.Ordinal))}].clip";
            if (OwnSounds.IsOwn(path))
            {
                // The take's own copy first: it is the sound as it played.
                if (take.Sounds?.GetValueOrDefault(path) is byte[] carried)
                    return clips[path] = PcmClip.Parse(carried, path);
                string? own = ownSounds == null ? null : OwnSounds.FileOf(ownSounds, path);
                if (own == null || !File.Exists(own))
                    throw new TakeException(takeFile, Place(), $"the player's own sound \"{path}\" is not in this game");
                return clips[path] = PcmClip.Load(own);
            }
            string full = Path.Combine(contentRoot, path);
            if (!File.Exists(full) || !RealPath.IsInside(full, realRoot))
                throw new TakeException(takeFile, Place(), $"the game has no sound \"{path}\"");
            string? problem = MediaCheck.Problem(full, MediaCheck.Kind.Sound);
            if (problem != null)
                throw new TakeException(takeFile, Place(), $"the sound {path} {problem}");
            return clips[path] = PcmClip.Load(full);
        }
        return Clip;
    }

    /// <summary>Renders the take block by block on one mixer, a bus a stem: the mix, through the
    /// limiter, to <paramref name="mix"/>; each bus times the limiter's gain of each frame to its
    /// stem's stream, so the stems add up to the mix.</summary>
    private static void RenderTo(Take take, Func<string, PcmClip> clip, long end, IReadOnlyList<string> stems, Stream? mix,
        IReadOnlyList<Stream> stemStreams, Action<double>? progress, CancellationToken cancel)
    {
        // The mix is 16-bit; a stem is float, since one alone may pass what 16 bits hold where
        // another, in antiphase, keeps the mix in range: so the stems add up to the mix.
        using var mixWav = mix == null ? null : new WavWriter(mix, Mixer.SampleRate, end, WavEncoding.Pcm16);
        var stemWavs = stemStreams.Select(stream => new WavWriter(stream, Mixer.SampleRate, end, WavEncoding.Float32)).ToArray();
        var mixer = new Mixer(buses: stems.Count, blockFrames: BlockFrames);
        var block = new float[BlockFrames * 2];
        var stem = new float[BlockFrames * 2];
        var bus = stems.Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i, StringComparer.Ordinal);
        int next = 0;
        long position = 0;
        while (position < end)
        {
            cancel.ThrowIfCancellationRequested();
            long blockEnd = position + BlockFrames;
            while (next < take.Presses.Count && take.Presses[next].At < blockEnd)
            {
                var p = take.Presses[next++];
                mixer.Play(clip(p.Clip), p.At, p.Gain * p.Volume, from: p.From, until: p.Until ?? long.MaxValue, bus: bus[StemOf(p)]);
            }
            int frames = (int)Math.Min(BlockFrames, end - position);
            var sum = block.AsSpan(0, frames * 2);
            mixer.Render(sum);
            mixWav?.Write(sum);
            var gains = mixer.Gains(frames);
            for (int s = 0; s < stemWavs.Length; s++)
            {
                var share = mixer.Bus(s, frames);
                var output = stem.AsSpan(0, frames * 2);
                for (int i = 0; i < output.Length; i++)
                    output[i] = share[i] * gains[i >> 1];
                stemWavs[s].Write(output);
            }
            position = blockEnd > end ? end : blockEnd;
            progress?.Invoke((double)position / Math.Max(1, end));
        }
        foreach (var wav in stemWavs)
            wav.Dispose();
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
