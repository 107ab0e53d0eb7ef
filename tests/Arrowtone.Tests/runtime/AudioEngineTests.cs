using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Microsoft.Extensions.Time.Testing;

namespace Arrowtone.Tests.Runtime;

/// <summary>The sound engine driven as a device drives it: buffers rendered on request, game
/// time stepped, and the wall clock while the device has stopped asking.</summary>
public class AudioEngineTests
{
    private const string Left = "sounds/song0_L.wav";
    private const string Bar = "sounds/song0_B1.wav";

    private static AudioEngine Engine() => new(ContentLibrary.DefaultRoot);

    private static void RenderBuffers(AudioEngine engine, int buffers, int frames = 336)
    {
        var buffer = new float[2 * frames];
        for (int i = 0; i < buffers; i++)
            engine.Render(buffer);
    }

    [Fact]
    public void VoicesStartAtTheirFrameOrTheNextBuffer_AndReportIt_AndAFullMixerRefusesRatherThanGrows()
    {
        var engine = Engine();
        int late = engine.PlayAt(new SoundClip(Left), 0.8f, 0);
        RenderBuffers(engine, 3);
        int ahead = engine.PlayAt(new SoundClip(Left), 0.8f, 5_000);
        int now = engine.Play(new SoundClip(Left), 0.8f);
        Assert.Null(engine.StartOf(ahead));
        RenderBuffers(engine, 1);

        Assert.Equal(0, engine.StartOf(late));
        Assert.Equal(5_000, engine.StartOf(ahead));
        Assert.Equal(3 * 336, engine.StartOf(now));
        Assert.Equal(0, engine.Play(new SoundClip("sounds/none.wav"), 1));

        // Three voices sound; of as many again as the mixer holds, those that fit start and the
        // rest are refused, with no start: nothing on the device's side grows.
        var voices = Enumerable.Range(0, AudioEngine.MaxVoices).Select(_ => engine.Play(new SoundClip(Bar), 0.5f)).ToList();
        RenderBuffers(engine, 1);
        Assert.All(voices.Take(AudioEngine.MaxVoices - 3), v => Assert.NotNull(engine.StartOf(v)));
        Assert.All(voices.Skip(AudioEngine.MaxVoices - 3), v => Assert.Null(engine.StartOf(v)));
        Assert.Equal(3, engine.Refused);
    }

    [Fact]
    public void WithoutADeviceCommandsWait_InABoundedRing_AndTheOnesThatDoNotFitAreRefused()
    {
        var engine = Engine();
        var handles = Enumerable.Range(0, AudioEngine.CommandSlots + 10).Select(_ => engine.Play(new SoundClip(Left), 0.1f)).ToList();
        Assert.All(handles.Take(AudioEngine.CommandSlots), h => Assert.NotEqual(0, h));
        Assert.All(handles.Skip(AudioEngine.CommandSlots), h => Assert.Equal(0, h));
        Assert.Equal(10, engine.Refused);
    }

    /// <summary>A sound server that dies: the engine keeps time by the wall clock, so presses
    /// keep their spacing, also those of the second before it was taken as gone, and a
    /// playback's voices end when they should; when the device asks again, it renders on from there.</summary>
    [Fact]
    public void ADeviceThatStopsAsking_LeavesTheClockOnTheWallClock_UntilItAsksAgain()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var engine = new AudioEngine(path => PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, path)), time);
        RenderBuffers(engine, 10);
        long lost = engine.Clock;

        // The device says nothing from here; a press every half second of the wall clock.
        var presses = new List<int>();
        for (int frame = 1; frame <= 5 * 60; frame++)
        {
            time.Advance(TimeSpan.FromSeconds(1 / 60.0));
            if (frame % 30 == 0)
                presses.Add(engine.Play(new SoundClip(Left), 0.8f));
            Assert.Equal(frame > 60, engine.KeepTime());
        }
        Assert.InRange(engine.Clock - lost, 5 * 48_000 - 800, 5 * 48_000);
        var starts = presses.Select(p => engine.StartOf(p)).ToList();
        Assert.All(starts, s => Assert.NotNull(s));
        Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.InRange(pair.Second!.Value - pair.First!.Value, 24_000 - 800, 24_000 + 800));

        long before = engine.Clock;
        RenderBuffers(engine, 1);
        Assert.False(engine.KeepTime());
        Assert.Equal(before + 336, engine.Clock);
    }

    /// <summary>A sound server that takes its time to start (an idle sink, two seconds): what
    /// was pressed meanwhile starts from the device's first frame with the spacing it was pressed
    /// at, not all on that frame, and a sound asked for at a later frame keeps that frame.</summary>
    [Fact]
    public void PressesBeforeTheDevicesFirstBuffer_KeepTheirSpacing()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var engine = new AudioEngine(path => PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, path)), time);
        var presses = new List<int>();
        foreach (double gap in new[] { 0.4, 0.1, 0.15 })
        {
            time.Advance(TimeSpan.FromSeconds(gap));
            presses.Add(engine.Play(new SoundClip(Left), 0.8f));
        }
        int bar = engine.PlayAt(new SoundClip(Bar), 0.5f, 30_000);
        time.Advance(TimeSpan.FromSeconds(1.5));
        RenderBuffers(engine, 1);

        Assert.Equal([0L, 4_800L, 12_000L], presses.Select(p => engine.StartOf(p)!.Value));
        Assert.Equal(30_000, engine.StartOf(bar));
        int later = engine.Play(new SoundClip(Left), 0.8f);
        RenderBuffers(engine, 1);
        Assert.Equal(336, engine.StartOf(later));
    }

    /// <summary>A minute of the device's thread with a bar every 1.8 s on the groove's bus, a
    /// press every 0.3 s, and a layer's repeat on its own bus whose volume turns every 0.9 s:
    /// once the clips are decoded and a first minute has run, it allocates nothing (the first
    /// minute is a warm-up: code the runtime compiles again may allocate, and when is up to it).</summary>
    [Fact]
    public void RenderingAMinuteWithTheBeat_AllocatesNothing()
    {
        var engine = Engine();
        engine.Preload([Left, Bar]);
        var left = new SoundClip(Left);
        var bar = new SoundClip(Bar);
        var buffer = new float[2 * 336];
        engine.Render(buffer);
        long allocated = 0;
        for (long frame = 0; frame < 2 * 60 * 48_000; frame += 336)
        {
            if (frame % 87_280 < 336)
                engine.PlayAt(bar, 0.5f, frame + 12_000, 0, long.MaxValue, AudioBus.Groove);
            if (frame % 14_400 < 336)
                engine.Play(left, 0.8f);
            if (frame % 21_600 < 336)
                engine.PlayAt(left, 0.8f, frame + 3_000, 0, long.MaxValue, AudioBus.Layer(AudioBus.Layers - 1));
            if (frame % 43_200 < 336)
                engine.SetBusGain(AudioBus.Layer(AudioBus.Layers - 1), frame % 86_400 < 336 ? 0.4f : 1f);
            long start = GC.GetAllocatedBytesForCurrentThread();
            engine.Render(buffer);
            if (frame >= 60 * 48_000)
                allocated += GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.Equal(0, allocated);
    }
}
