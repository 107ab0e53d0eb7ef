using System.Buffers.Binary;
using System.Numerics;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// Reads a FLAC file held in memory as interleaved float samples in [-1, 1), the channels as the
/// file has them, for <see cref="SoundFile"/> when a player brings one. Only the start is decoded,
/// frame by frame, up to the frames asked for, and only they are allocated, so a file of hours
/// costs no more than one of seconds. Every frame's header and body are checked against their
/// checksums before a sample of them is kept, so a damaged file is named rather than played as
/// noise. Samples deeper than 24 bits keep their top 24, all that a float holds exactly.
/// </summary>
public static class FlacDecoder
{
    private const int StreamInfoType = 0;
    private const int InvalidBlockType = 127;
    private const int StreamInfoLength = 34;
    private const int FrameSync = 0b111_1111_1111_1100;
    private const int LeftSide = 8, RightSide = 9, MidSide = 10;

    private static readonly byte[] Crc8Table = CrcTable(0x07, 8).Select(v => (byte)v).ToArray();
    private static readonly ushort[] Crc16Table = CrcTable(0x8005, 16).Select(v => (ushort)v).ToArray();

    /// <summary>The file's samples, interleaved, with its channel count and sample rate: at most
    /// <paramref name="maxFrames"/> frames (a frame is one sample of every channel), and at most as
    /// many as one array holds. Throws <see cref="InvalidDataException"/> with a short message
    /// for a file that is not FLAC, is cut short or is damaged.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(ReadOnlySpan<byte> file, long maxFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        var info = ReadStreamInfo(file, out int firstFrame);
        int channels = info.Channels;
        long wanted = Math.Min(maxFrames, Array.MaxLength / channels);
        if (info.TotalFrames > 0)
            wanted = Math.Min(wanted, info.TotalFrames);
        // A file that does not say its length starts with room for a block and doubles it as needed.
        var output = new float[(info.TotalFrames > 0 ? wanted : Math.Min(wanted, info.MaxBlockSize)) * channels];
        var block = new long[info.MaxBlockSize * channels];
        var reader = new BitReader(file, firstFrame);
        long done = 0;
        while (done < wanted)
        {
            if (reader.AtEnd)
            {
                if (info.TotalFrames > 0)
                    throw CutShort();
                break;
            }
            var (blockSize, depth) = ReadFrame(ref reader, info, ref block);
            int take = (int)Math.Min(blockSize, wanted - done);
            if ((done + take) * channels > output.Length)
                Array.Resize(ref output, (int)Math.Min(wanted * channels, Math.Max(2L * output.Length, (done + take) * channels)));
            Interleave(block, blockSize, channels, depth, take, output.AsSpan((int)(done * channels)));
            done += take;
        }
        if (done * channels < output.Length)
            Array.Resize(ref output, (int)(done * channels));
        return (output, channels, info.SampleRate);
    }

    private readonly record struct StreamInfo(int MaxBlockSize, int SampleRate, int Channels, int BitsPerSample, long TotalFrames);

    /// <summary>The stream information of the metadata at the file's start, past an ID3v2 tag if
    /// one comes first; every other metadata block is skipped. <paramref name="firstFrame"/> is
    /// where the audio frames begin.</summary>
    private static StreamInfo ReadStreamInfo(ReadOnlySpan<byte> file, out int firstFrame)
    {
        int at = 0;
        if (file.Length >= 10 && file[..3].SequenceEqual("ID3"u8))
        {
            int size = (file[6] & 0x7F) << 21 | (file[7] & 0x7F) << 14 | (file[8] & 0x7F) << 7 | (file[9] & 0x7F);
            bool hasFooter = (file[5] & 0x10) != 0;
            at = 10 + size + (hasFooter ? 10 : 0);
            if (at > file.Length)
                throw CutShort();
        }
        if (file.Length - at < 4 || !file.Slice(at, 4).SequenceEqual("fLaC"u8))
            throw new InvalidDataException("not a FLAC file");
        at += 4;
        StreamInfo? info = null;
        bool last = false;
        while (!last)
        {
            if (file.Length - at < 4)
                throw CutShort();
            last = (file[at] & 0x80) != 0;
            int type = file[at] & 0x7F;
            int length = file[at + 1] << 16 | file[at + 2] << 8 | file[at + 3];
            at += 4;
            if (file.Length - at < length)
                throw CutShort();
            if (type == InvalidBlockType)
                throw Damaged("a metadata block has an invalid type");
            if (type == StreamInfoType)
            {
                if (length < StreamInfoLength)
                    throw Damaged("its stream information is too short");
                info = ParseStreamInfo(file.Slice(at, StreamInfoLength));
            }
            at += length;
        }
        firstFrame = at;
        return info ?? throw Damaged("it has no stream information");
    }

    private static StreamInfo ParseStreamInfo(ReadOnlySpan<byte> block)
    {
        int maxBlockSize = BinaryPrimitives.ReadUInt16BigEndian(block[2..]);
        // Sample rate (20 bits), channels less one (3), bits per sample less one (5) and the
        // length in frames (36), packed together from byte 10.
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
        int sampleRate = (int)(packed >> 44);
        int channels = (int)((packed >> 41) & 0x7) + 1;
        int bitsPerSample = (int)((packed >> 36) & 0x1F) + 1;
        long totalFrames = (long)(packed & 0xF_FFFF_FFFF);
        if (sampleRate == 0)
            throw Damaged("its sample rate is 0 Hz");
        if (bitsPerSample < 4)
            throw Damaged($"it has samples of {bitsPerSample} bits");
        // A maximum of 0 means the file does not say; the buffers then start small and grow.
        return new StreamInfo(Math.Max(maxBlockSize, 16), sampleRate, channels, bitsPerSample, totalFrames);
    }

    /// <summary>Reads the frame at <paramref name="reader"/> into <paramref name="block"/> (each
    /// channel's samples after the one before, decorrelated), grown if the frame needs more room,
    /// once both of its checksums hold. Gives the frame's block size in frames and its bits per sample.</summary>
    private static (int BlockSize, int Depth) ReadFrame(ref BitReader reader, in StreamInfo info, ref long[] block)
    {
        int start = reader.BytePosition;
        if (reader.Read(15) != FrameSync)
            throw Damaged("a frame does not start where one should");
        reader.Read(1); // fixed or variable block sizes: the header says each frame's size either way
        int blockCode = (int)reader.Read(4);
        int rateCode = (int)reader.Read(4);
        int channelCode = (int)reader.Read(4);
        int depthCode = (int)reader.Read(3);
        if (reader.Read(1) != 0)
            throw Damaged("a frame header has a reserved bit set");
        SkipCodedNumber(ref reader);
        int blockSize = blockCode switch
        {
            0 => throw Damaged("a frame header has a reserved block size"),
            1 => 192,
            <= 5 => 576 << (blockCode - 2),
            6 => (int)reader.Read(8) + 1,
            7 => (int)reader.Read(16) + 1,
            _ => 256 << (blockCode - 8),
        };
        // The frame's sample rate is the file's; read past it where the header spells it out.
        switch (rateCode)
        {
            case 12: reader.Read(8); break;
            case 13 or 14: reader.Read(16); break;
            case 15: throw Damaged("a frame header has an invalid sample rate");
        }
        int depth = depthCode switch
        {
            0 => info.BitsPerSample,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw Damaged("a frame header has a reserved sample size"),
        };
        if (Crc8(reader.BytesSince(start)) != reader.Read(8))
            throw Damaged("a frame header fails its checksum");

        if (channelCode > MidSide)
            throw Damaged("a frame header has a reserved channel layout");
        int channels = channelCode < LeftSide ? channelCode + 1 : 2;
        if (channels != info.Channels)
            throw Damaged($"a frame has {channels} channels where the file has {info.Channels}");
        if (block.Length < blockSize * channels)
            block = new long[blockSize * channels];
        for (int c = 0; c < channels; c++)
        {
            bool isSide = channelCode == LeftSide && c == 1 || channelCode == RightSide && c == 0 || channelCode == MidSide && c == 1;
            ReadSubframe(ref reader, block.AsSpan(c * blockSize, blockSize), depth + (isSide ? 1 : 0));
        }
        reader.AlignToByte();
        if (Crc16(reader.BytesSince(start)) != reader.Read(16))
            throw Damaged("a frame fails its checksum");
        if (channelCode >= LeftSide)
            Decorrelate(block.AsSpan(0, blockSize), block.AsSpan(blockSize, blockSize), channelCode);
        return (blockSize, depth);
    }

    /// <summary>Steps over the frame or sample number that opens a frame header, written in one to
    /// seven bytes as UTF-8 writes a character.</summary>
    private static void SkipCodedNumber(ref BitReader reader)
    {
        int first = (int)reader.Read(8);
        int leadingOnes = BitOperations.LeadingZeroCount((uint)(byte)~first) - 24;
        if (leadingOnes is 1 or 8)
            throw Damaged("a frame number is badly coded");
        for (int i = 1; i < leadingOnes; i++)
            if ((reader.Read(8) & 0xC0) != 0x80)
                throw Damaged("a frame number is badly coded");
    }

    /// <summary>One channel's samples of a frame into <paramref name="samples"/>, which holds the
    /// whole block, at <paramref name="depth"/> bits (one more for a side channel).</summary>
    private static void ReadSubframe(ref BitReader reader, Span<long> samples, int depth)
    {
        if (reader.Read(1) != 0)
            throw Damaged("a subframe has a reserved bit set");
        int type = (int)reader.Read(6);
        int wasted = 0;
        if (reader.Read(1) == 1)
        {
            // Bits every sample of the channel has as zeros at the bottom, left out of the file.
            long zeros = reader.ReadUnary();
            if (zeros + 1 >= depth)
                throw Damaged("a subframe leaves out all of its bits");
            wasted = (int)zeros + 1;
            depth -= wasted;
        }
        switch (type)
        {
            case 0:
                samples.Fill(reader.ReadSigned(depth));
                break;
            case 1:
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = reader.ReadSigned(depth);
                break;
            case >= 8 and <= 12:
                ReadFixed(ref reader, samples, depth, type - 8);
                break;
            case >= 32:
                ReadLpc(ref reader, samples, depth, type - 31);
                break;
            default:
                throw Damaged("a subframe has a reserved type");
        }
        if (wasted > 0)
            for (int i = 0; i < samples.Length; i++)
                samples[i] <<= wasted;
    }

    /// <summary>A subframe predicted by a fixed polynomial of <paramref name="order"/> 0 to 4 from
    /// the samples before: warm-up samples, then residuals added to each prediction.</summary>
    private static void ReadFixed(ref BitReader reader, Span<long> samples, int depth, int order)
    {
        ReadWarmUp(ref reader, samples, depth, order);
        ReadResidual(ref reader, samples, order);
        switch (order)
        {
            case 1:
                for (int i = 1; i < samples.Length; i++)
                    samples[i] += samples[i - 1];
                break;
            case 2:
                for (int i = 2; i < samples.Length; i++)
                    samples[i] += 2 * samples[i - 1] - samples[i - 2];
                break;
            case 3:
                for (int i = 3; i < samples.Length; i++)
                    samples[i] += 3 * (samples[i - 1] - samples[i - 2]) + samples[i - 3];
                break;
            case 4:
                for (int i = 4; i < samples.Length; i++)
                    samples[i] += 4 * (samples[i - 1] + samples[i - 3]) - 6 * samples[i - 2] - samples[i - 4];
                break;
        }
    }

    /// <summary>A subframe predicted by linear prediction of <paramref name="order"/> 1 to 32:
    /// warm-up samples, the quantised coefficients with their precision and shift, then residuals
    /// added to each prediction.</summary>
    private static void ReadLpc(ref BitReader reader, Span<long> samples, int depth, int order)
    {
        ReadWarmUp(ref reader, samples, depth, order);
        int precision = (int)reader.Read(4) + 1;
        if (precision == 16)
            throw Damaged("a subframe has an invalid coefficient precision");
        int shift = (int)reader.ReadSigned(5);
        if (shift < 0)
            throw Damaged("a subframe has a negative shift");
        Span<long> coefficients = stackalloc long[order];
        for (int j = 0; j < order; j++)
            coefficients[j] = reader.ReadSigned(precision);
        ReadResidual(ref reader, samples, order);
        for (int i = order; i < samples.Length; i++)
        {
            long sum = 0;
            for (int j = 0; j < order; j++)
                sum += coefficients[j] * samples[i - 1 - j];
            samples[i] += sum >> shift;
        }
    }

    private static void ReadWarmUp(ref BitReader reader, Span<long> samples, int depth, int order)
    {
        if (order > samples.Length)
            throw Damaged("a subframe predicts from more samples than its block holds");
        for (int i = 0; i < order; i++)
            samples[i] = reader.ReadSigned(depth);
    }

    /// <summary>The residuals of a predicted subframe into the samples after its
    /// <paramref name="order"/> warm-up samples: Rice codes in partitions, each with its own
    /// parameter (4 or 5 bits) or, escaped, written plainly in a given number of bits.</summary>
    private static void ReadResidual(ref BitReader reader, Span<long> samples, int order)
    {
        int method = (int)reader.Read(2);
        if (method > 1)
            throw Damaged("a subframe has a reserved residual coding");
        int parameterBits = method == 0 ? 4 : 5;
        uint escape = (1u << parameterBits) - 1;
        int partitionOrder = (int)reader.Read(4);
        int partitionSize = samples.Length >> partitionOrder;
        if (partitionSize << partitionOrder != samples.Length || partitionSize < order)
            throw Damaged("a subframe's partitions do not fit its block");
        int i = order;
        for (int p = 0; p < 1 << partitionOrder; p++)
        {
            int end = (p + 1) * partitionSize;
            uint parameter = reader.Read(parameterBits);
            if (parameter == escape)
            {
                int bits = (int)reader.Read(5);
                for (; i < end; i++)
                    samples[i] = reader.ReadSigned(bits);
                continue;
            }
            int k = (int)parameter;
            for (; i < end; i++)
            {
                ulong folded = ((ulong)reader.ReadUnary() << k) | reader.Read(k);
                samples[i] = (long)(folded >> 1) ^ -(long)(folded & 1);
            }
        }
    }

    /// <summary>Left and right, in place, from a stereo pair coded as left and side, side and
    /// right, or mid and side (the side being left less right): <paramref name="first"/> becomes
    /// the left, <paramref name="second"/> the right.</summary>
    private static void Decorrelate(Span<long> first, Span<long> second, int channelCode)
    {
        switch (channelCode)
        {
            case LeftSide:
                for (int i = 0; i < first.Length; i++)
                    second[i] = first[i] - second[i];
                break;
            case RightSide:
                for (int i = 0; i < first.Length; i++)
                    first[i] += second[i];
                break;
            default:
                for (int i = 0; i < first.Length; i++)
                {
                    // The mid channel lost its lowest bit when it was halved; the side's tells it.
                    long side = second[i], mid = (first[i] << 1) | (side & 1);
                    first[i] = (mid + side) >> 1;
                    second[i] = (mid - side) >> 1;
                }
                break;
        }
    }

    /// <summary>The first <paramref name="take"/> frames of a decoded block into
    /// <paramref name="output"/>, interleaved and scaled to [-1, 1).</summary>
    private static void Interleave(long[] block, int blockSize, int channels, int depth, int take, Span<float> output)
    {
        int dropped = Math.Max(0, depth - 24);
        float scale = 1f / (1 << (depth - 1 - dropped));
        long limit = 1L << (depth - 1);
        for (int c = 0; c < channels; c++)
        {
            var samples = block.AsSpan(c * blockSize, take);
            for (int f = 0; f < take; f++)
            {
                long sample = samples[f];
                if (sample < -limit || sample >= limit)
                    throw Damaged("a sample does not fit its bits");
                output[f * channels + c] = (sample >> dropped) * scale;
            }
        }
    }

    private static uint Crc8(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0;
        foreach (byte b in bytes)
            crc = Crc8Table[crc ^ b];
        return crc;
    }

    private static uint Crc16(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0;
        foreach (byte b in bytes)
            crc = ((crc << 8) & 0xFFFF) ^ Crc16Table[(crc >> 8) ^ b];
        return crc;
    }

    /// <summary>The byte-at-a-time table of a checksum of <paramref name="width"/> bits with this
    /// polynomial, the most significant bit first and starting from zero.</summary>
    private static uint[] CrcTable(uint polynomial, int width)
    {
        var table = new uint[256];
        uint top = 1u << (width - 1), mask = (uint)((1L << width) - 1);
        for (uint b = 0; b < 256; b++)
        {
            uint crc = b << (width - 8);
            for (int bit = 0; bit < 8; bit++)
                crc = ((crc & top) != 0 ? (crc << 1) ^ polynomial : crc << 1) & mask;
            table[b] = crc;
        }
        return table;
    }

    private static InvalidDataException CutShort() => new("the FLAC file is cut short");

    private static InvalidDataException Damaged(string why) => new($"the FLAC file is damaged: {why}");

    /// <summary>Reads a file's bits from the most significant of each byte on; reading past its
    /// end is the file being cut short.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data, int startByte)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private readonly long _end = data.Length * 8L;
        private long _bit = startByte * 8L;

        public readonly bool AtEnd => _bit >= _end;

        public readonly int BytePosition => (int)(_bit >> 3);

        /// <summary>The bytes from <paramref name="start"/> up to where the reader is, which is on a byte's edge.</summary>
        public readonly ReadOnlySpan<byte> BytesSince(int start) => _data[start..BytePosition];

        /// <summary>An unsigned number of 0 to 32 bits.</summary>
        public uint Read(int count) => (uint)Take(count);

        /// <summary>A two's-complement number of 0 to 33 bits (a side channel of 32-bit samples has 33).</summary>
        public long ReadSigned(int count) => count == 0 ? 0 : (long)(Take(count) << (64 - count)) >> (64 - count);

        /// <summary>How many zero bits come before the next one bit, both read.</summary>
        public long ReadUnary()
        {
            long zeros = 0;
            while (true)
            {
                int offset = (int)(_bit & 7);
                ulong window = Window() << offset;
                if (window != 0)
                {
                    int run = BitOperations.LeadingZeroCount(window);
                    _bit += run + 1;
                    return zeros + run;
                }
                zeros += 64 - offset;
                _bit += 64 - offset;
                if (_bit >= _end)
                    throw CutShort();
            }
        }

        public void AlignToByte() => _bit = (_bit + 7) & ~7L;

        private ulong Take(int count)
        {
            if (_bit + count > _end)
                throw CutShort();
            ulong value = count == 0 ? 0 : (Window() << (int)(_bit & 7)) >> (64 - count);
            _bit += count;
            return value;
        }

        /// <summary>The eight bytes from the one the reader is in, zeros past the end.</summary>
        private readonly ulong Window()
        {
            int at = BytePosition;
            if (at + 8 <= _data.Length)
                return BinaryPrimitives.ReadUInt64BigEndian(_data[at..]);
            ulong window = 0;
            for (int i = 0; i < 8; i++)
                window = (window << 8) | (at + i < _data.Length ? _data[at + i] : 0u);
            return window;
        }
    }
}
