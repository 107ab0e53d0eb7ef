/*
 * Parses a WAV file into samples for tests to compare, walking the chunks from byte 12 and
 * returning at the first data chunk. The format chunk has to come before the data, because its
 * fields decide how samples are decoded. Broken structure fails the calling test through an
 * assertion or an exception.
 */
using System.Buffers.Binary;

namespace Arrowtone.Tests.Takes;

/// <summary>A WAV file read as a music program reads it, chunk by chunk: 16-bit PCM or 32-bit
/// IEEE float, in the plain or the extensible format; each sample in steps of a 16-bit LSB (a
/// 16-bit sample as it is, a float times 32768), so files of both kinds add up.</summary>
public sealed record WavSamples(int Format, int Bits, int Rate, int Channels, double[] Samples, bool HasFact)
{
    /// <summary>
    /// The format chunk's own codes, constants so that the switch below can match on them.
    /// </summary>
    public const int Pcm = 1;
    public const int Float = 3;

    public static WavSamples Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True("RIFF"u8.SequenceEqual(bytes.AsSpan(0, 4)) && "WAVE"u8.SequenceEqual(bytes.AsSpan(8, 4)), $"{path} is no RIFF WAVE file");
        // The RIFF size leaves out its own first 8 bytes, so a file cut short or with bytes added
        // fails here.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        int format = 0, bits = 0, rate = 0, channels = 0;
        bool fact = false;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // A size reaching past the end of the file throws here.
            var body = bytes.AsSpan(at + 8, size);
            switch (id)
            {
                case "fmt ":
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                    // For 48000 Hz, 2 channels and 16 bits this is 192000 bytes a second, and the
                    // block below is 4 bytes.
                    Assert.Equal(rate * channels * bits / 8, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                    Assert.Equal(channels * bits / 8, BinaryPrimitives.ReadUInt16LittleEndian(body[12..]));
                    // The extensible format keeps the real code in the first two bytes of its
                    // subformat field, at offset 24.
                    if (format == 0xFFFE)
                        format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                    break;
                case "fact":
                    fact = true;
                    break;
                case "data":
                    Assert.True(format != 0, "the data comes before the format");
                    int width = bits / 8;
                    // Channels stay interleaved, so this counts single samples, not frames.
                    var samples = new double[size / width];
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = (format, bits) switch
                        {
                            (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]),
                            (Float, 32) => BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]) * 32768.0,
                            _ => throw new Xunit.Sdk.XunitException($"{path}: format {format} of {bits} bits"),
                        };
                    // Only a fact chunk ahead of the data is seen, since reading ends here.
                    if (format == Float)
                        Assert.True(fact, $"{path}: a float file carries a fact chunk");
                    return new WavSamples(format, bits, rate, channels, samples, fact);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException($"{path} has no data chunk");
    }
}
