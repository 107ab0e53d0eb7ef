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

    /// <summary>Three voices of one level on three buses, loud enough together for the limiter:
    /// a bus turned down glides to its new gain over 5 ms, never in a step (a click); a bus
    /// turned down with nothing on it plays its next sound at the new gain from its first
    /// sample; and the buses' shares times the limiter's gain of each frame are the mix, so the
    /// stems of an export add up to it. A bus that held nothing is silence.</summary>
    [Fact]
    public void Buses_TakeTheirGains_GlideToANewOne_AndTheirSharesTimesTheLimiterAreTheMix()
    {
        using var folder = new TempFolder();
        var clip = Steady(folder.File("steady.wav"), seconds: 1);
        var mixer = new Mixer(buses: 4, blockFrames: 10 * Ms);
        mixer.Play(clip, 0, 1, bus: 0);
        mixer.Play(clip, 0, 1, bus: 1);
        mixer.Play(clip, 0, 1, bus: 2);
        mixer.SetBusGain(3, 0.5f);
        Render(mixer, 10 * Ms, block: 10 * Ms);
        mixer.SetBusGain(1, 0.5f);
        mixer.Play(clip, 10 * Ms, 1, bus: 3);
        var mix = new float[2 * 10 * Ms];
        mixer.Render(mix);

        var shares = Enumerable.Range(0, 4).Select(b => mixer.Bus(b, 10 * Ms).ToArray()).ToArray();
        var gains = mixer.Gains(10 * Ms).ToArray();
        Assert.Contains(gains, g => g < 0.9f);
        for (int i = 0; i < mix.Length; i++)
            Assert.Equal(mix[i], shares.Sum(s => s[i]) * gains[i / 2], 5);
        Assert.All(shares[0], s => Assert.Equal(Level, s, 0.0001f));
        Assert.All(shares[3], s => Assert.Equal(Level / 2, s, 0.0001f));
        var turned = shares[1].Where((_, i) => i % 2 == 0).ToArray();
        Assert.InRange(turned[0], 0.99f * Level, Level);
        for (int f = 1; f < turned.Length; f++)
            Assert.True(turned[f - 1] - turned[f] is >= -1e-6f and <= Level / Mixer.FadeFrames + 1e-6f, $"bus 1 steps {turned[f - 1] - turned[f]:F5} at {f}");
        // Half of the way from 1 to 0.5 by 1.25 ms, there by 2.5 ms, and steady after.
        Assert.Equal(0.75f * Level, turned[Mixer.FadeFrames / 4], 0.01f);
        Assert.All(turned[(Mixer.FadeFrames / 2 + 1)..], s => Assert.Equal(Level / 2, s, 0.0001f));

        var quiet = new Mixer(buses: 2);
        quiet.Play(clip, 0, 1, bus: 0);
        quiet.Render(new float[2 * 100]);
        Assert.All(quiet.Bus(1, 100).ToArray(), s => Assert.Equal(0, s));
    }

    /// <summary>A sound set on a frame the engine has already rendered past (its command came
    /// late): a press's, a layer's or a playback's sounds whole from its first frame, late; a
    /// groove's bar joins at the frame of it its line puts there, so the groove stays on the
    /// beat. A clip whose frame i holds i shows which frame sounds.</summary>
    [Theory]
    [InlineData(AudioBus.Live, 0)]
    [InlineData(AudioBus.Layers, 0)]
    [InlineData(AudioBus.Playback, 0)]
    [InlineData(AudioBus.Groove, 60)]
    public void ASoundSetLate_SoundsWholeFromNow_ButAGrooveBarJoinsOnItsLine(int bus, int firstFrameHeard)
    {
        using var folder = new TempFolder();
        Wav(Path.Combine(folder.Path, "ramp.wav"), 1000, i => (short)i);
        var engine = new AudioEngine(folder.Path);
        engine.Render(new float[2 * 100]);

        engine.PlayAt(new SoundClip("ramp.wav"), 1, 40, 0, long.MaxValue, bus);
        var heard = new float[2 * 100];
        engine.Render(heard);

        for (int f = 0; f < 100; f++)
            Assert.Equal((firstFrameHeard + f) / 32768f, heard[2 * f], 6);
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
    private static PcmClip Steady(string path, int seconds) => Wav(path, 48_000 * seconds, _ => (short)(Level * 32768));

    /// <summary>A 16-bit mono WAV at 48 kHz whose frame <c>i</c> holds <paramref name="sample"/>(i).</summary>
    private static PcmClip Wav(string path, int frames, Func<int, short> sample)
    {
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
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), sample(i));
        File.WriteAllBytes(path, bytes);
        return PcmClip.Load(path);
    }
}
