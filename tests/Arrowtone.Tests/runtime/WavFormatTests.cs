/*
 * Builds WAV files byte by byte and runs them through the content check and the decoder, so that
 * the two agree on what can be played. Wav makes the bytes for both tests: readable kinds must
 * pass the check and decode to the samples given, the others must be refused with an exact
 * message.
 */
using System.Buffers.Binary;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Tests.Runtime;

/// <summary>WAV files in the plain and the extensible format (tag 0xFFFE, as sox writes above
/// 16 bits): the check lets through what the decoder reads, and the decoder reads each kind as
/// what it is.</summary>
public class WavFormatTests
{
    /// <summary>
    /// The mono samples come out as interleaved stereo, so the second one is found at index 2, the
    /// left channel of the second frame.
    /// </summary>
    [Theory]
    [InlineData(1, 16, false)]
    [InlineData(3, 32, false)]
    [InlineData(1, 24, true)]
    [InlineData(3, 32, true)]   // read as integers before, a float of 0.5 came out as a loud click
    [InlineData(1, 32, true)]
    public void EachKindDecodesToItsValues(int kind, int bits, bool extensible)
    {
        using var folder = new TempFolder();
        string path = folder.File("s.wav");
        File.WriteAllBytes(path, Wav(kind, bits, extensible, [0.5, -0.25]));

        Assert.Null(MediaCheck.Problem(path, MediaCheck.Kind.Sound));
        var clip = PcmClip.Load(path);
        Assert.Equal(0.5f, clip.Stereo[0], 0.001f);
        Assert.Equal(-0.25f, clip.Stereo[2], 0.001f);
    }

    /// <summary>
    /// In the first case the header's own tag is 0xFFFE, so the 2 in the message has to come from
    /// the sub-format.
    /// </summary>
    [Theory]
    [InlineData(2, 16, true, "is in format 2; the game plays PCM or floating-point WAV")]
    [InlineData(3, 64, false, "has 64-bit floating-point samples; the game plays 32-bit ones")]
    public void WhatTheDecoderCannotRead_IsRefusedByTheCheck(int kind, int bits, bool extensible, string problem)
    {
        using var folder = new TempFolder();
        string path = folder.File("s.wav");
        File.WriteAllBytes(path, Wav(kind, bits, extensible, [0.5]));

        Assert.Equal(problem, MediaCheck.Problem(path, MediaCheck.Kind.Sound));
    }

    /// <summary>A mono WAV at 48 kHz of <paramref name="samples"/> in the given kind (1 PCM, 3 float).</summary>
    private static byte[] Wav(int kind, int bits, bool extensible, double[] samples)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            var at = data.AsSpan(i * bytesPer, bytesPer);
            if (kind == 3 && bits == 32)
                BinaryPrimitives.WriteSingleLittleEndian(at, (float)samples[i]);
            else if (kind == 3)
                BinaryPrimitives.WriteDoubleLittleEndian(at, samples[i]);
            else
            {
                // Scales to the integer range: 0.5 at 16 bits is 0.5 * 32768 = 16384, stored low
                // byte first as 00 40. Samples must stay below 1, since 1.0 would give 32768 and
                // wrap to the most negative value.
                long whole = (long)(samples[i] * (1L << (bits - 1)));
                for (int b = 0; b < bytesPer; b++)
                    at[b] = (byte)(whole >> (8 * b));
            }
        }
        int fmtLength = extensible ? 40 : 16;
        // RIFF header, "fmt " chunk header and body, "data" chunk header and samples. The fmt body
        // therefore starts at 20 and the data chunk at 20 + fmtLength; the offsets below rely on
        // this.
        var wav = new byte[12 + 8 + fmtLength + 8 + data.Length];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // A RIFF size leaves out the tag and the size field themselves, 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], fmtLength);
        var fmt = w.Slice(20, fmtLength);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)(extensible ? 0xFFFE : kind));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[2..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(fmt[4..], 48_000);
        BinaryPrimitives.WriteInt32LittleEndian(fmt[8..], 48_000 * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[12..], (ushort)bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[14..], (ushort)bits);
        if (extensible)
        {
            // The bytes that follow this field: 40 - 18 = 22, made up of valid bits (2), channel
            // mask (4) and GUID (16).
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[18..], (ushort)bits);
            BinaryPrimitives.WriteInt32LittleEndian(fmt[20..], 4);
            // The sub-format's GUID: its kind, then the rest of KSDATAFORMAT_SUBTYPE's.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[24..], (ushort)kind);
            new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 }.CopyTo(fmt[26..]);
        }
        "data"u8.CopyTo(w[(20 + fmtLength)..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[(24 + fmtLength)..], data.Length);
        data.CopyTo(w[(28 + fmtLength)..]);
        return wav;
    }
}
