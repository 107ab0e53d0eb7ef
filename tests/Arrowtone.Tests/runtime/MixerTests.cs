using System.Buffers.Binary;
using Arrowtone.Platform.Audio;

namespace Arrowtone.Tests.Runtime;

/// <summary>The mixer as the sound card and an export hear it: sample by sample.</summary>
public class MixerTests
{
    /// <summary>Frames in a millisecond at the game's 48 kHz.</summary>
    private const int Ms = 48;
    private const float Level = 0.5f;

    /// <summary>A stopped voice fades out over 5 ms, evenly, so its end neither clicks (a step
    /// at once from its level to silence) nor lingers; the fade runs on across the blocks the
    /// sound card asks for. One stopped before it begins is never heard.</summary>
    [Fact]
    public void StoppedVoice_FadesEvenlyToSilenceOver5Ms_AndOneNotYetBegunNeverSounds()
    {
        using var folder = new TempFolder();
        var clip = Steady(folder.File("steady.wav"), seconds: 1);
        var mixer = new Mixer();
        mixer.Play(clip, 0, 1, handle: 1);
        mixer.Play(clip, 100 * Ms, 1, handle: 2);

        var before = Render(mixer, 10 * Ms, block: 10 * Ms);
        Assert.All(before, s => Assert.Equal(Level, s, 0.001f));
        mixer.Stop(1);
        mixer.Stop(2);
        var after = Render(mixer, 200 * Ms, block: 100);

        // No step at the stop: the first sample is the voice's level still.
        Assert.InRange(after[0], 0.98f * Level, Level);
        // Down a little each sample, never up, never a jump: a straight line over 5 ms.
        for (int f = 1; f < after.Length; f++)
        {
            Assert.True(after[f] <= after[f - 1] + 1e-6f, $"the fade rises at {f}");
            Assert.True(after[f - 1] - after[f] <= Level / 200, $"the fade jumps {after[f - 1] - after[f]:F4} at {f}: a click");
        }
        Assert.InRange(after[5 * Ms / 2], 0.45f * Level, 0.55f * Level);
        Assert.True(after[5 * Ms - 2] > 0, "the fade ended before 5 ms");
        // Silent from 5 ms on, the later voice too, and nothing left sounding.
        Assert.All(after[(5 * Ms)..], s => Assert.Equal(0, s));
        Assert.Equal(0, mixer.Voices);
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of <paramref name="block"/>:
    /// the left channel of each.</summary>
    private static float[] Render(Mixer mixer, int frames, int block)
    {
        var left = new List<float>();
        var buffer = new float[2 * block];
        for (int done = 0; done < frames; done += block)
        {
            mixer.Render(buffer);
            for (int i = 0; i < buffer.Length; i += 2)
                left.Add(buffer[i]);
        }
        return [.. left];
    }

    /// <summary>A 16-bit mono WAV at 48 kHz holding <see cref="Level"/> throughout: each sample
    /// the mix gives is the voice's gain at that sample.</summary>
    private static PcmClip Steady(string path, int seconds)
    {
        int frames = 48_000 * seconds;
        var bytes = new byte[44 + 2 * frames];
        void Text(int at, string s) => System.Text.Encoding.ASCII.GetBytes(s).CopyTo(bytes, at);
        Text(0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        Text(8, "WAVEfmt ");
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 48_000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 2 * 48_000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        Text(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 2 * frames);
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), (short)(Level * 32768));
        File.WriteAllBytes(path, bytes);
        return PcmClip.Load(path);
    }
}
