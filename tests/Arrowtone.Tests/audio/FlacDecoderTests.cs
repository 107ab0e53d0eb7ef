using System.Buffers.Binary;
using System.Diagnostics;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Audio;

/// <summary>The FLAC decoder a player's sound goes through: files that ffmpeg encodes from a WAV
/// of ours come back equal to it to the last bit; files built here frame by frame reach what
/// ffmpeg never writes (8, 12, 20 and 32 bits, escaped partitions, variable block sizes, every
/// way of giving a block size or a rate); a long file is read only as far as asked; a file it
/// cannot read is named in a few words.</summary>
public class FlacDecoderTests
{
    private const string NotFlac = "not a FLAC file";
    private const string CutShort = "the FLAC file is cut short";
    private const string Damaged = "the FLAC file is damaged";

    /// <summary>A WAV of ours made into FLAC by ffmpeg at a compression level (0 gives FIXED
    /// subframes, 8 LPC ones) and decoded: every sample equal to the WAV's, scaled by its depth.</summary>
    [SkippableTheory]
    [InlineData("mono 16-bit, fixed", 1, 16, 44_100, "tone", "-compression_level 0")]
    [InlineData("stereo 16-bit, LPC", 2, 16, 44_100, "tone", "-compression_level 8")]
    [InlineData("mono 24-bit 96 kHz, LPC", 1, 24, 96_000, "tone", "-compression_level 8")]
    [InlineData("stereo 24-bit 96 kHz, fixed", 2, 24, 96_000, "tone", "-compression_level 0")]
    [InlineData("left and side", 2, 16, 44_100, "tone", "-compression_level 5 -ch_mode left_side")]
    [InlineData("side and right", 2, 16, 44_100, "tone", "-compression_level 5 -ch_mode right_side")]
    [InlineData("mid and side", 2, 24, 48_000, "tone", "-compression_level 5 -ch_mode mid_side")]
    [InlineData("six channels", 6, 16, 48_000, "tone", "-compression_level 5")]
    [InlineData("LPC of order 32", 2, 16, 44_100, "tone", "-compression_level 8 -lpc_type levinson -min_prediction_order 32 -max_prediction_order 32")]
    [InlineData("constant then verbatim", 2, 16, 44_100, "silence then noise", "-compression_level 5")]
    [InlineData("wasted bits", 2, 16, 44_100, "coarse", "-compression_level 5")]
    [InlineData("blocks of 1000 at 11025 Hz", 1, 16, 11_025, "tone", "-compression_level 5 -frame_size 1000")]
    [InlineData("blocks of 100 at 12 kHz", 1, 16, 12_000, "tone", "-compression_level 5 -frame_size 100")]
    [InlineData("22050 Hz", 2, 24, 22_050, "tone", "-compression_level 8")]
    public void AnFfmpegFile_DecodesToItsWav_SampleForSample(string what, int channels, int bits, int rate, string signal, string options)
    {
        var wav = Signal(rate, channels, bits, signal);

        var (samples, gotChannels, gotRate) = FlacDecoder.Decode(Ffmpeg(wav, channels, rate, bits, options), long.MaxValue);

        Assert.Equal((channels, rate), (gotChannels, gotRate));
        AssertSamples(wav, bits, samples, what);
    }

    /// <summary>What ffmpeg's file may have around its frames: an ID3v2 tag before it (as some
    /// taggers add), with or without a footer, and a length of 0 where the encoder could not go
    /// back to write it (as when it writes to a pipe).</summary>
    [SkippableTheory]
    [InlineData("an ID3v2 tag before it")]
    [InlineData("an ID3v2 tag with a footer before it")]
    [InlineData("no length")]
    public void AnFfmpegFile_WithItsWrapping_DecodesTheSame(string wrapping)
    {
        var wav = Signal(44_100, 2, 16, "tone");
        var flac = Ffmpeg(wav, 2, 44_100, 16, "-compression_level 5 -metadata title=Beatbox");
        switch (wrapping)
        {
            case "no length":
                // The length, 36 bits, ends the stream information's first 18 bytes: bytes 21 to 25.
                flac[21] &= 0xF0;
                flac.AsSpan(22, 4).Clear();
                break;
            default:
                bool footer = wrapping.Contains("footer");
                byte[] frame = [.. "TIT2"u8, 0, 0, 0, 8, 0, 0, 3, .. "Beatbox"u8];
                byte[] tag = [.. "ID3"u8, 4, 0, (byte)(footer ? 0x10 : 0), 0, 0, 0, (byte)frame.Length, .. frame];
                byte[] tagFooter = footer ? [.. "3DI"u8, .. tag[3..10]] : [];
                flac = [.. tag, .. tagFooter, .. flac];
                break;
        }

        var (samples, channels, rate) = FlacDecoder.Decode(flac, long.MaxValue);

        Assert.Equal((2, 44_100), (channels, rate));
        AssertSamples(wav, 16, samples, wrapping);
    }

    /// <summary>A file decoded up to a number of frames: exactly that many, the file's own, on
    /// either side of a block's edge (ffmpeg's blocks here are 4096 frames), and the whole file
    /// when asked for more than it has.</summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(30_000)]
    [InlineData(long.MaxValue)]
    public void MaxFrames_StopsDecodingAtThatFrame(long maxFrames)
    {
        var wav = Signal(44_100, 2, 16, "tone");
        var flac = Ffmpeg(wav, 2, 44_100, 16, "-compression_level 5");

        var (samples, _, _) = FlacDecoder.Decode(flac, maxFrames);

        int frames = (int)Math.Min(maxFrames, wav.Length / 2);
        Assert.Equal(frames * 2, samples.Length);
        AssertSamples(wav[..(frames * 2)], 16, samples, $"{maxFrames} frames");
    }

    /// <summary>A file that says it lasts two hours, of which only its first minute is there: the
    /// four seconds asked for come back, read without going further and without room for two
    /// hours of samples (2.5 GB).</summary>
    [SkippableFact]
    public void ALongFile_IsReadOnlyAsFarAsAsked()
    {
        var wav = Signal(44_100, 2, 16, "tone", seconds: 60);
        var flac = Ffmpeg(wav, 2, 44_100, 16, "-compression_level 0");
        long twoHours = 2L * 3600 * 44_100;
        flac[21] = (byte)((flac[21] & 0xF0) | (int)(twoHours >> 32));
        BinaryPrimitives.WriteUInt32BigEndian(flac.AsSpan(22), (uint)twoHours);
        var start = flac[..(flac.Length / 4)];

        long before = GC.GetAllocatedBytesForCurrentThread();
        var (samples, _, _) = FlacDecoder.Decode(start, 4 * 44_100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4 * 44_100 * 2, samples.Length);
        AssertSamples(wav[..samples.Length], 16, samples, "the first four seconds");
        Assert.True(allocated < 4 << 20, $"{allocated / 1e6:0.0} MB allocated for 1.4 MB of samples");
    }

    /// <summary>The cases ffmpeg never writes, in files built here: each depth from 8 to 32 bits
    /// (32-bit side channels have 33), every subframe type and fixed order, LPC from order 1 to
    /// 32 at a high and a low precision, 4- and 5-bit Rice parameters with escaped partitions
    /// between them, wasted bits, block sizes of both blocking strategies given every way a
    /// header gives them, and sample rates coded in the header or left to the stream information.</summary>
    [Theory]
    [MemberData(nameof(BuiltCases))]
    public void ABuiltFile_DecodesToItsSamples(string what)
    {
        var layout = Built[what];
        var channels = BuiltSignal(layout);

        var (samples, gotChannels, gotRate) = FlacDecoder.Decode(FlacBuilder.Build(layout, channels, out _), long.MaxValue);

        Assert.Equal((layout.Channels, layout.Rate), (gotChannels, gotRate));
        int frames = channels[0].Length;
        Assert.Equal(frames * layout.Channels, samples.Length);
        double full = Math.Pow(2, layout.Bits - 1);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < layout.Channels; c++)
            {
                // A float holds 24 bits exactly; deeper samples keep their top 24.
                double expected = layout.Bits > 24 ? (channels[c][f] >> (layout.Bits - 24)) / Math.Pow(2, 23) : channels[c][f] / full;
                if (samples[f * layout.Channels + c] != expected)
                    Assert.Fail($"{what}: frame {f}, channel {c} is {samples[f * layout.Channels + c]}, not {expected}");
            }
    }

    /// <summary>Files the decoder cannot read, each named in a few words: what is no FLAC at all,
    /// what stops before its end (in its metadata, inside a frame, or at a frame's end short of
    /// the length it gives), and what is damaged where a checksum or a reserved code tells.</summary>
    [Theory]
    [InlineData("text", NotFlac)]
    [InlineData("empty", NotFlac)]
    [InlineData("a WAV file", NotFlac)]
    [InlineData("an ID3v2 tag before MP3 frames", NotFlac)]
    [InlineData("cut in its metadata", CutShort)]
    [InlineData("cut inside a frame", CutShort)]
    [InlineData("cut at a frame's end", CutShort)]
    [InlineData("a bit flipped in a frame's samples", Damaged + ": a frame fails its checksum")]
    [InlineData("a bit flipped in a frame header", Damaged + ": a frame header fails its checksum")]
    [InlineData("no stream information", Damaged + ": it has no stream information")]
    [InlineData("noise where the frames start", Damaged + ": a frame does not start where one should")]
    [InlineData("a reserved subframe type", Damaged + ": a subframe has a reserved type")]
    public void AFileItCannotRead_IsNamedInAFewWords(string kind, string message)
    {
        var layout = Built["8-bit mono, verbatim, at 8 kHz"];
        var flac = FlacBuilder.Build(layout, BuiltSignal(layout), out var frameStarts);
        int second = frameStarts[1];
        byte[] file = kind switch
        {
            "text" => "not a sound at all, just words\n"u8.ToArray(),
            "empty" => [],
            "a WAV file" => [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 1, 0],
            "an ID3v2 tag before MP3 frames" => [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 2, 0, 0, 0xFF, 0xFB, 0x90, 0x64],
            "cut in its metadata" => flac[..30],
            "cut inside a frame" => flac[..(second + 100)],
            "cut at a frame's end" => flac[..second],
            "a bit flipped in a frame's samples" => Flipped(flac, second + 100, 0x08),
            // The lowest bit of the channel layout, which is read only after the checksum.
            "a bit flipped in a frame header" => Flipped(flac, second + 3, 0x10),
            "no stream information" => [.. "fLaC"u8, 0x81, 0, 0, 4, 0, 0, 0, 0],
            "noise where the frames start" => [.. flac[..frameStarts[0]], 0x12, 0x34, 0x56, 0x78, .. flac[frameStarts[0]..]],
            // The type sits after the frame header (sync, four codes, one number byte, checksum).
            "a reserved subframe type" => Flipped(flac, second + 6, 0b0010_0000),
            _ => throw new ArgumentException(kind),
        };

        var thrown = Assert.Throws<InvalidDataException>(() => FlacDecoder.Decode(file, long.MaxValue));

        Assert.Equal(message, thrown.Message);
    }

    private static byte[] Flipped(byte[] file, int at, int bit)
    {
        var copy = file.ToArray();
        copy[at] ^= (byte)bit;
        return copy;
    }

    // ---- Files from ffmpeg ----

    /// <summary>A second of interleaved samples (or <paramref name="seconds"/>) at full
    /// <paramref name="bits"/>: a tone a little different on each channel in a little noise; or
    /// silence, then noise at full scale; or a tone whose lowest four bits are always zero.</summary>
    private static int[] Signal(int rate, int channels, int bits, string kind, double seconds = 1)
    {
        var random = new Random(11);
        int frames = (int)(seconds * rate), full = 1 << (bits - 1);
        var samples = new int[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                double tone = 0.6 * Math.Sin(2 * Math.PI * 330 * (1 + 0.25 * c) * f / rate) + 0.05 * (random.NextDouble() * 2 - 1);
                samples[f * channels + c] = kind switch
                {
                    "silence then noise" => f < frames / 2 ? 0 : random.Next(-full, full),
                    "coarse" => (int)(tone * full) & ~15,
                    _ => (int)(tone * full),
                };
            }
        return samples;
    }

    /// <summary>The FLAC file ffmpeg makes of a WAV of these samples with these options.</summary>
    private static byte[] Ffmpeg(int[] samples, int channels, int rate, int bits, string options)
    {
        Skip.IfNot(Arrowtone.Tests.Window.GameProcess.HasProgram("ffmpeg"), "ffmpeg is not installed to make the FLAC files (apt-get install ffmpeg)");
        using var folder = new TempFolder();
        string wav = folder.File("in.wav"), flac = folder.File("out.flac");
        File.WriteAllBytes(wav, Wav(samples, channels, rate, bits));
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        string depth = bits == 16 ? "-sample_fmt s16" : "-sample_fmt s32 -bits_per_raw_sample 24";
        foreach (string a in $"-v error -i {wav} -c:a flac {depth} {options} -y {flac}".Split(' '))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000) && process.ExitCode == 0, errors);
        return File.ReadAllBytes(flac);
    }

    /// <summary>A PCM WAV file of 16- or 24-bit samples.</summary>
    private static byte[] Wav(int[] samples, int channels, int rate, int bits)
    {
        int bytesPer = bits / 8;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * bytesPer);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length * bytesPer);
        foreach (int s in samples)
            for (int b = 0; b < bytesPer; b++)
                w.Write((byte)(s >> (8 * b)));
        w.Flush();
        return stream.ToArray();
    }

    private static void AssertSamples(int[] expected, int bits, float[] got, string what)
    {
        Assert.Equal(expected.Length, got.Length);
        float full = 1 << (bits - 1);
        for (int i = 0; i < expected.Length; i++)
            if (got[i] != expected[i] / full)
                Assert.Fail($"{what}: sample {i} is {got[i] * full}, not {expected[i]}");
    }

    // ---- Files built here ----

    private enum Coding { Constant, Verbatim, Fixed, Lpc }

    /// <summary>How a built file is coded. <paramref name="Orders"/> take turns frame by frame;
    /// <paramref name="BlockSizes"/> too, until the file's frames are all written.
    /// <paramref name="ChannelCode"/> is 0 for independent channels, or the header's 8 for left
    /// and side, 9 side and right, 10 mid and side.</summary>
    private sealed record Layout(int Bits, int Channels, int Rate, int ChannelCode, Coding Coding, int[] Orders,
        int Precision = 15, int ParameterBits = 4, int PartitionOrder = 0, bool Escapes = false, int Wasted = 0,
        int[]? BlockSizes = null, bool Variable = false, long FirstNumber = 0, int Frames = 10_000);

    private static readonly Dictionary<string, Layout> Built = new()
    {
        ["8-bit mono, verbatim, at 8 kHz"] = new(8, 1, 8_000, 0, Coding.Verbatim, [0], BlockSizes: [576]),
        ["12-bit stereo, fixed order 3, side and right, at 37 kHz"] = new(12, 2, 37_000, 9, Coding.Fixed, [3], PartitionOrder: 2, BlockSizes: [1152]),
        ["16-bit mono, fixed orders 0 to 4, escaped partitions, at 11025 Hz"] = new(16, 1, 11_025, 0, Coding.Fixed, [0, 1, 2, 3, 4], PartitionOrder: 3, Escapes: true, BlockSizes: [1024]),
        ["16-bit stereo, constant, blocks from the table, at 16 kHz"] = new(16, 2, 16_000, 0, Coding.Constant, [0], BlockSizes: [192, 576, 2304, 256, 32_768], Frames: 36_096),
        ["20-bit stereo, LPC of order 32, mid and side, at 100001 Hz from the stream information"] = new(20, 2, 100_001, 10, Coding.Lpc, [32], ParameterBits: 5, PartitionOrder: 4, BlockSizes: [4608]),
        ["24-bit six channels, LPC of orders 1 to 8 at 5 bits, 3 wasted bits, at 110250 Hz"] = new(24, 6, 110_250, 0, Coding.Lpc, [1, 2, 3, 8], Precision: 5, ParameterBits: 5, PartitionOrder: 1, Escapes: true, Wasted: 3, BlockSizes: [2048]),
        ["32-bit stereo, fixed order 2, left and side, at 192 kHz"] = new(32, 2, 192_000, 8, Coding.Fixed, [2], ParameterBits: 5, PartitionOrder: 2, BlockSizes: [4096]),
        ["32-bit stereo, verbatim, side and right, at 48 kHz"] = new(32, 2, 48_000, 9, Coding.Verbatim, [0], BlockSizes: [1000]),
        ["16-bit stereo, variable block sizes numbered far into a stream, at 44.1 kHz"] = new(16, 2, 44_100, 0, Coding.Lpc, [4], PartitionOrder: 2, BlockSizes: [1000, 17, 4096, 192, 4608, 31, 256], Variable: true, FirstNumber: 1L << 35),
        ["16-bit mono, fixed block sizes numbered far into a stream, at 44.1 kHz"] = new(16, 1, 44_100, 0, Coding.Fixed, [2], BlockSizes: [300], FirstNumber: (1L << 31) - 40),
    };

    public static TheoryData<string> BuiltCases => new(Built.Keys);

    /// <summary>Each channel's samples for a built file: a tone in noise at full scale with both
    /// extremes of its depth near the start (the left's low as the right's high, which gives a side
    /// channel its extra bit), or for constant blocks one value each block, extremes among them.</summary>
    private static long[][] BuiltSignal(Layout layout)
    {
        var random = new Random(5);
        long full = 1L << (layout.Bits - 1), step = 1L << layout.Wasted;
        var channels = new long[layout.Channels][];
        for (int c = 0; c < layout.Channels; c++)
        {
            var samples = channels[c] = new long[layout.Frames];
            for (int f = 0; f < samples.Length; f++)
            {
                double x = 0.7 * Math.Sin(2 * Math.PI * 600 * (1 + 0.1 * c) * f / 44_100.0) + 0.2 * (random.NextDouble() * 2 - 1);
                samples[f] = (long)Math.Floor(x * full);
            }
            samples[10] = c % 2 == 0 ? -full : full - 1;
            samples[11] = c % 2 == 0 ? full - 1 : -full;
            if (layout.Coding == Coding.Constant)
                ConstantBlocks(samples, layout.BlockSizes!, [0, -full, full - 1, -1, 12_345, 7]);
            for (int f = 0; f < samples.Length; f++)
                samples[f] = samples[f] / step * step;
        }
        return channels;
    }

    private static void ConstantBlocks(long[] samples, int[] blockSizes, long[] values)
    {
        for (int at = 0, b = 0; at < samples.Length; at += blockSizes[b % blockSizes.Length], b++)
            samples.AsSpan(at, Math.Min(blockSizes[b % blockSizes.Length], samples.Length - at)).Fill(values[b % values.Length]);
    }

    /// <summary>Writes FLAC files as small as a test needs, straight from a <see cref="Layout"/>:
    /// no search for the best coding, every choice the layout's.</summary>
    private static class FlacBuilder
    {
        public static byte[] Build(Layout layout, long[][] channels, out List<int> frameStarts)
        {
            var w = new BitWriter();
            int frames = channels[0].Length, blockSizes = layout.BlockSizes!.Length;
            w.Bytes("fLaC"u8);
            WriteBlockHeader(w, last: false, type: 0, length: 34);
            w.Write((ulong)layout.BlockSizes.Min(), 16);
            w.Write((ulong)layout.BlockSizes.Max(), 16);
            w.Write(0, 48);
            w.Write((ulong)layout.Rate, 20);
            w.Write((ulong)layout.Channels - 1, 3);
            w.Write((ulong)layout.Bits - 1, 5);
            w.Write((ulong)frames, 36);
            w.Write(0, 64);
            w.Write(0, 64);
            // An application's block and padding, which the decoder steps over.
            WriteBlockHeader(w, last: false, type: 2, length: 8);
            w.Bytes("test1234"u8);
            WriteBlockHeader(w, last: true, type: 1, length: 16);
            w.Bytes(new byte[16]);

            frameStarts = [];
            for (int at = 0, index = 0; at < frames; index++)
            {
                int size = Math.Min(layout.BlockSizes[index % blockSizes], frames - at);
                frameStarts.Add(w.ByteLength);
                WriteFrame(w, layout, channels, at, size, index);
                at += size;
            }
            return w.ToArray();
        }

        private static void WriteBlockHeader(BitWriter w, bool last, int type, int length)
        {
            w.Write(last ? 1u : 0u, 1);
            w.Write((ulong)type, 7);
            w.Write((ulong)length, 24);
        }

        private static void WriteFrame(BitWriter w, Layout layout, long[][] channels, int at, int size, int index)
        {
            int start = w.ByteLength;
            var (blockCode, blockBits) = BlockCode(size);
            var (rateCode, rateValue, rateBits) = RateCode(layout.Rate);
            w.Write(0b11_1111_1111_1110, 14);
            w.Write(0, 1);
            w.Write(layout.Variable ? 1u : 0u, 1);
            w.Write((ulong)blockCode, 4);
            w.Write((ulong)rateCode, 4);
            w.Write((ulong)(layout.ChannelCode >= 8 ? layout.ChannelCode : layout.Channels - 1), 4);
            w.Write((ulong)DepthCode(layout.Bits), 3);
            w.Write(0, 1);
            WriteCodedNumber(w, layout.FirstNumber + (layout.Variable ? at : index));
            w.Write((ulong)size - 1, blockBits);
            w.Write((ulong)rateValue, rateBits);
            w.Write(Crc(w.Since(start), 0x07, 8), 8);

            var coded = Coded(layout.ChannelCode, channels.Select(c => c.AsSpan(at, size).ToArray()).ToArray());
            for (int c = 0; c < coded.Length; c++)
            {
                bool isSide = layout.ChannelCode is 8 or 10 && c == 1 || layout.ChannelCode == 9 && c == 0;
                WriteSubframe(w, layout, coded[c], layout.Bits + (isSide ? 1 : 0), layout.Orders[index % layout.Orders.Length]);
            }
            w.Align();
            w.Write(Crc(w.Since(start), 0x8005, 16), 16);
        }

        /// <summary>The channels as the frame codes them: left and right, or a side (left less
        /// right) in place of one, or a mid (their halved sum) and a side.</summary>
        private static long[][] Coded(int channelCode, long[][] channels)
        {
            if (channelCode < 8)
                return channels;
            long[] left = channels[0], right = channels[1];
            var side = left.Zip(right, (l, r) => l - r).ToArray();
            return channelCode switch
            {
                8 => [left, side],
                9 => [side, right],
                _ => [left.Zip(right, (l, r) => (l + r) >> 1).ToArray(), side],
            };
        }

        private static void WriteSubframe(BitWriter w, Layout layout, long[] samples, int depth, int order)
        {
            var (type, predicted) = layout.Coding switch
            {
                Coding.Constant => (0, 0),
                Coding.Verbatim => (1, 0),
                Coding.Fixed => (8 + order, order),
                _ => (31 + order, order),
            };
            w.Write(0, 1);
            w.Write((ulong)type, 6);
            w.Write(layout.Wasted > 0 ? 1u : 0u, 1);
            if (layout.Wasted > 0)
                w.Unary(layout.Wasted - 1);
            var x = samples.Select(s => s >> layout.Wasted).ToArray();
            depth -= layout.Wasted;
            if (layout.Coding == Coding.Constant)
            {
                w.WriteSigned(x[0], depth);
                return;
            }
            for (int i = 0; i < (layout.Coding == Coding.Verbatim ? x.Length : predicted); i++)
                w.WriteSigned(x[i], depth);
            if (layout.Coding == Coding.Verbatim)
                return;
            var residual = new long[x.Length];
            if (layout.Coding == Coding.Fixed)
            {
                long[][] polynomials = [[], [1], [2, -1], [3, -3, 1], [4, -6, 4, -1]];
                for (int i = order; i < x.Length; i++)
                    residual[i] = x[i] - polynomials[order].Select((a, j) => a * x[i - 1 - j]).Sum();
            }
            else
            {
                // Any coefficients predict: these fit the precision and touch every sample before.
                int shift = layout.Precision - 2;
                var coefficients = Enumerable.Range(0, order)
                    .Select(j => j == 0 ? (long)Math.Round(1.8 * (1 << shift)) : j == 1 ? -(long)Math.Round(0.85 * (1 << shift)) : j % 5 - 2).ToArray();
                w.Write((ulong)layout.Precision - 1, 4);
                w.WriteSigned(shift, 5);
                foreach (long a in coefficients)
                    w.WriteSigned(a, layout.Precision);
                for (int i = order; i < x.Length; i++)
                    residual[i] = x[i] - (coefficients.Select((a, j) => a * x[i - 1 - j]).Sum() >> shift);
            }
            WriteResidual(w, layout, residual, order);
        }

        /// <summary>Rice-coded partitions, each with the parameter that suits its mean, or, where
        /// the layout asks, every second partition escaped to plain numbers just wide enough.</summary>
        private static void WriteResidual(BitWriter w, Layout layout, long[] residual, int order)
        {
            int partitionOrder = layout.PartitionOrder;
            while (partitionOrder > 0 && (residual.Length % (1 << partitionOrder) != 0 || residual.Length >> partitionOrder < order))
                partitionOrder--;
            int size = residual.Length >> partitionOrder;
            uint escape = (1u << layout.ParameterBits) - 1;
            w.Write(layout.ParameterBits == 4 ? 0u : 1u, 2);
            w.Write((ulong)partitionOrder, 4);
            for (int p = 0; p < 1 << partitionOrder; p++)
            {
                var part = residual.AsSpan(p == 0 ? order : p * size, p == 0 ? size - order : size).ToArray();
                int width = part.Length == 0 ? 0 : part.Max(r => 65 - (int)long.LeadingZeroCount(r < 0 ? ~r : r));
                if (layout.Escapes && p % 2 == 1 && width <= 31)
                {
                    w.Write(escape, layout.ParameterBits);
                    w.Write((ulong)width, 5);
                    foreach (long r in part)
                        w.WriteSigned(r, width);
                    continue;
                }
                var folded = part.Select(r => r >= 0 ? 2 * (ulong)r : 2 * (ulong)~r + 1).ToArray();
                double mean = folded.Length == 0 ? 0 : folded.Average(f => (double)f);
                int k = Math.Clamp((int)Math.Floor(Math.Log2(mean + 1)), 0, (int)escape - 1);
                w.Write((ulong)k, layout.ParameterBits);
                foreach (ulong f in folded)
                {
                    w.Unary((long)(f >> k));
                    w.Write(f & ((1UL << k) - 1), k);
                }
            }
        }

        private static (int Code, int ExtraBits) BlockCode(int size) => size switch
        {
            192 => (1, 0),
            576 or 1152 or 2304 or 4608 => (2 + int.Log2(size / 576), 0),
            256 or 512 or 1024 or 2048 or 4096 or 8192 or 16_384 or 32_768 => (8 + int.Log2(size / 256), 0),
            <= 256 => (6, 8),
            _ => (7, 16),
        };

        private static (int Code, int Value, int ExtraBits) RateCode(int rate)
        {
            int[] table = [0, 88_200, 176_400, 192_000, 8_000, 16_000, 22_050, 24_000, 32_000, 44_100, 48_000, 96_000];
            int code = Array.IndexOf(table, rate, 1);
            return code > 0 ? (code, 0, 0)
                : rate % 1000 == 0 && rate / 1000 <= 255 ? (12, rate / 1000, 8)
                : rate <= 65_535 ? (13, rate, 16)
                : rate % 10 == 0 && rate / 10 <= 65_535 ? (14, rate / 10, 16)
                : (0, 0, 0);
        }

        private static int DepthCode(int bits) => Array.IndexOf(new[] { 0, 8, 12, 0, 16, 20, 24, 32 }, bits, 1);

        /// <summary>A frame or sample number as UTF-8 writes a character, in up to seven bytes.</summary>
        private static void WriteCodedNumber(BitWriter w, long number)
        {
            if (number < 0x80)
            {
                w.Write((ulong)number, 8);
                return;
            }
            int bytes = 2;
            while (number >= 1L << (5 * bytes + 1))
                bytes++;
            w.Write((ulong)(0xFF00 >> bytes) & 0xFF | (ulong)(number >> (6 * (bytes - 1))), 8);
            for (int i = bytes - 2; i >= 0; i--)
                w.Write(0x80 | (ulong)((number >> (6 * i)) & 0x3F), 8);
        }

        /// <summary>A checksum computed a bit at a time, the most significant first, from zero.</summary>
        private static ulong Crc(ReadOnlySpan<byte> bytes, uint polynomial, int width)
        {
            uint crc = 0, top = 1u << (width - 1), mask = (uint)((1L << width) - 1);
            foreach (byte b in bytes)
                for (int bit = 7; bit >= 0; bit--)
                {
                    bool carry = ((crc & top) != 0) ^ ((b >> bit & 1) != 0);
                    crc = (crc << 1) & mask;
                    if (carry)
                        crc ^= polynomial;
                }
            return crc;
        }
    }

    /// <summary>Bits written most significant first into bytes.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _used;

        public int ByteLength => _bytes.Count;

        public void Write(ulong value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                if (_used == 0)
                    _bytes.Add(0);
                _bytes[^1] |= (byte)((value >> i & 1) << (7 - _used));
                _used = (_used + 1) & 7;
            }
        }

        public void WriteSigned(long value, int count) => Write((ulong)value & ((1UL << count) - 1), count);

        public void Unary(long zeros)
        {
            for (long i = 0; i < zeros; i++)
                Write(0, 1);
            Write(1, 1);
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes)
                Write(b, 8);
        }

        public void Align() => _used = 0;

        public ReadOnlySpan<byte> Since(int start) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bytes)[start..];

        public byte[] ToArray() => [.. _bytes];
    }
}
