using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Rhythm;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Components.Stage;

/// <summary>A press is one event at the moment its key went down: its sound is set from that
/// moment, not from the frame that saw the key, and what the game says of it is where it sounds.
/// The game's own engine plays on a device the test runs: blocks of 5 ms, each asked for on its
/// own line of a wall clock the test moves.</summary>
public class PressMomentTests
{
    private const long Block = 240;
    private static readonly long Ns = 1_000_000_000;

    private sealed class ManualTime : TimeProvider
    {
        public long Now;
        public override long TimestampFrequency => Ns;
        public override long GetTimestamp() => Now;
    }

    /// <summary>The engine behind a device: the test asks for its blocks, as a sound card would.</summary>
    private sealed class Device : IAudioOut
    {
        private readonly float[] _buffer = new float[2 * 16 * Block];

        public Device(ManualTime time)
        {
            Time = time;
            Engine = new AudioEngine(path => PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, path)), time);
        }

        public ManualTime Time { get; }
        public AudioEngine Engine { get; }

        /// <summary>The frames of each block it asks for: 5 ms, or more while the machine is busy.</summary>
        public long Frames { get; set; } = Block;

        /// <summary>Renders every block whose turn comes by <paramref name="timestamp"/>: each on its
        /// own line of the clock, a block's length after the one before.</summary>
        public void RunTo(long timestamp)
        {
            while (true)
            {
                long due = Engine.Clock * Ns / Mixer.SampleRate;
                bool late = LateForTwoEvery > 0 && (_renders + 1) % LateForTwoEvery == 0;
                long wake = late ? due + Frames * Ns / Mixer.SampleRate : due;
                if (wake > timestamp)
                    break;
                _renders++;
                bool twice = late || (TwoBlocksEvery > 0 && _renders % TwoBlocksEvery == 0);
                Time.Now = wake;
                var block = _buffer.AsSpan(0, (int)(2 * Frames * (twice ? 2 : 1)));
                Engine.Render(block);
                for (int i = 0; i < block.Length; i += 2)
                    Heard.Add(block[i]);
            }
            Time.Now = timestamp;
        }

        /// <summary>Every this many renders the device asks for two blocks in one, on its line,
        /// as a server does now and then; 0: never.</summary>
        public int TwoBlocksEvery { get; set; }

        /// <summary>Every this many renders the device wakes a block late and asks for the two it
        /// owes at once, as a busy server mostly does; 0: never.</summary>
        public int LateForTwoEvery { get; set; }

        private int _renders;

        /// <summary>The left channel of every block rendered, from the clock's first frame.</summary>
        public List<float> Heard { get; } = [];

        /// <summary>The voices the game's thread started at a frame.</summary>
        public int Played { get; private set; }

        public int Play(SoundClip clip, float volume) => Engine.Play(clip, volume);
        /// <summary>Renders a block before each sound asked for at a frame reaches the engine: the
        /// sound card began its next block while the game's thread was asking.</summary>
        public bool BlockBeforeEachSound { get; set; }

        public int PlayAt(SoundClip clip, float volume, long frame, long from = 0, long until = long.MaxValue)
        {
            if (BlockBeforeEachSound)
            {
                Time.Now = Engine.Clock * Ns / Mixer.SampleRate;
                Engine.Render(_buffer.AsSpan(0, (int)(2 * Frames)));
            }
            Played++;
            return Engine.PlayAt(clip, volume, frame, from, until);
        }
        public int TakeEarly(SoundClip clip, float volume, long moment, out long at) => ((IAudioOut)Engine).TakeEarly(clip, volume, moment, out at);
        public void Stop(int voice) => Engine.Stop(voice);
        public long? Clock => Engine.Clock;
        public long? StartOf(int voice) => Engine.StartOf(voice);
        public long? FrameAt(long timestamp) => Engine.FrameAt(timestamp);
        public long PressLead => Engine.PressLead;
        public long? EarliestStart => Engine.EarliestStart;
        public long? Reach => Engine.Reach;
    }

    private static (HeadlessHost Host, Device Device, List<Press> Presses) Open(string? takes = null, Device? device = null, bool beat = false)
    {
        device ??= new Device(new ManualTime());
        device.RunTo(Ns / 10);
        var settings = new PreferenceStore();
        BeatSettings.SetBeatOn(settings, beat);
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), seed: 1, audio: device,
            settings: settings, takesFolder: takes, wallClock: device.Time);
        host.Step();
        var presses = new List<Press>();
        host.Runtime.Transport.Pressed += presses.Add;
        return (host, device, presses);
    }

    /// <summary>A key that went down at <paramref name="key"/> (ns), seen by a frame
    /// <paramref name="seenAfter"/> later; the device plays on meanwhile.</summary>
    private static Press PressAt(HeadlessHost host, Device device, List<Press> presses, long key, long seenAfter, KeyCode code = KeyCode.LeftArrow)
    {
        device.RunTo(key + seenAfter);
        var input = new FrameInput();
        input.KeyDown(code, key);
        input.KeyUp(code, key);
        int before = presses.Count;
        host.Runtime.Step(input, HeadlessHost.FixedStep);
        Assert.Equal(before + 1, presses.Count);
        device.RunTo(key + seenAfter + Ns / 20);
        return presses[^1];
    }

    private static long FrameOf(long ns) => (long)Math.Round(ns * (double)Mixer.SampleRate / Ns);

    /// <summary>Wherever a key falls in the device's block and however late (within a short
    /// while) the frame sees it, its sound starts the same time after it; a frame later than
    /// that still plays it, as soon as it can. Either way the press says the frame its sound
    /// really started at.</summary>
    [Fact]
    public void EveryPress_SoundsTheSameTimeAfterItsKey_WhereverItFallsInABlock_AndHoweverLateItsFrame()
    {
        var (host, device, presses) = Open();
        using var _ = host;
        (double IntoBlockMs, double SeenAfterMs)[] onTime = [(0.2, 0), (2.5, 0), (4.9, 0), (1.0, 1.5), (3.7, 1.9), (4.4, 0.9)];
        var afterKey = new List<long>();
        long second = Ns;
        foreach (var (into, after) in onTime)
        {
            second += Ns / 2;
            long key = second + (long)(into * 1_000_000);
            var press = PressAt(host, device, presses, key, (long)(after * 1_000_000));
            Assert.Equal(device.StartOf(press.Voice), press.Start);
            Assert.Equal(FrameOf(key), press.Moment);
            afterKey.Add(press.Start - FrameOf(key));
        }
        Assert.Single(afterKey.Distinct());
        Assert.InRange(afterKey[0], 1, Mixer.SampleRate / 100);

        // A frame that comes 30 ms after the key: the sound is late, never lost, and the press says where.
        long late = second + Ns / 2;
        var stalled = PressAt(host, device, presses, late, 30_000_000);
        Assert.Equal(device.StartOf(stalled.Voice), stalled.Start);
        Assert.InRange(stalled.Start - FrameOf(late), afterKey[0], FrameOf(30_000_000) + 2 * Block);
    }

    /// <summary>A busy moment that made the device's blocks four times longer sets presses that
    /// much later while it lasts; once the blocks are back to 5 ms, so is the press's delay.</summary>
    [Fact]
    public void APress_SoundsSoonAgain_OnceTheDevicesBlocksAreBackDown()
    {
        var (host, device, presses) = Open();
        using var _ = host;
        long key = Ns;
        long quiet = PressAt(host, device, presses, key, 0).Start - FrameOf(key);
        device.Frames = 4 * Block;
        key += 2 * Ns;
        long busy = PressAt(host, device, presses, key, 0).Start - FrameOf(key);
        device.Frames = Block;
        device.RunTo(key + 2 * Ns);
        key += 3 * Ns;
        long after = PressAt(host, device, presses, key, 0).Start - FrameOf(key);

        Assert.True(busy > quiet + 2 * Block, $"busy {busy} frames after the key, quiet {quiet}");
        Assert.True(after == quiet, $"after the busy moment {after} frames after the key, before it {quiet}");
    }

    /// <summary>A take keeps each press where its sound starts: two keys lie as far apart in the
    /// take as they went down, to the frame, though the frames saw them at different delays (the
    /// second in the device's next block); the take holds each once, with the action, song and
    /// pose of the press.</summary>
    [Fact]
    public void ATake_HoldsEachPressOnce_AtItsSound_SpacedAsItsKeys()
    {
        using var folder = new TempFolder();
        var (host, device, presses) = Open(folder.Path);
        using var _ = host;
        var recorder = host.Get<Recorder>("Recorder");
        recorder.Toggle();
        long first = 2 * Ns;
        var a = PressAt(host, device, presses, first, 0);
        long second = first + Ns / 2 + 4_000_000;
        var b = PressAt(host, device, presses, second, 1_700_000, KeyCode.Space);
        recorder.Toggle();

        var take = recorder.LastTake!;
        Assert.Equal(2, take.Presses.Count);
        Assert.Equal(FrameOf(second) - FrameOf(first), take.Presses[1].At - take.Presses[0].At);
        Assert.Equal(b.Start - a.Start, take.Presses[1].At - take.Presses[0].At);
        Assert.Equal((Actions.Left, 0, a.Clip.Path), (take.Presses[0].Action, take.Presses[0].Song, take.Presses[0].Clip));
        Assert.Equal((Actions.Star, b.Clip.Path), (take.Presses[1].Action, take.Presses[1].Clip));
        Assert.Equal(b.Source.Pose == Triggers.PoseQQ ? Triggers.PoseQQ : null, take.Presses[1].Pose);
    }

    /// <summary>A take played while a busy machine has the sound card take 60 ms a block, each
    /// block begun just as the game asks for a sound: every sound of the playback starts at its
    /// frame, as far from the first as the take says.</summary>
    [Fact]
    public void APlayback_StartsEverySoundInItsPlace_WhileTheCardsBlocksAreLong()
    {
        var (host, device, _) = Open();
        using var __ = host;
        device.Frames = 12 * Block;
        device.RunTo(Ns);
        long[] at = [0, 12_000, 30_000];
        var take = new Take("spaced", DateTimeOffset.UtcNow, 60_000, [.. at.Select(a => new TakePress(a, Actions.Left, 0, "sounds/song0_L.wav", 0.8f))]);
        var voices = new List<(long At, int Voice)>();
        host.Runtime.Transport.Scheduled += (request, voice) => voices.Add((request.At!.Value, voice));
        device.BlockBeforeEachSound = true;
        host.Get<Recorder>("Recorder").Play(take);
        for (long t = Ns; voices.Count < at.Length || device.Clock < voices[^1].At + Block; t += Ns / 60)
        {
            device.RunTo(t);
            host.Runtime.Step(new FrameInput(), HeadlessHost.FixedStep);
        }

        var starts = voices.Select(v => device.StartOf(v.Voice)).ToList();
        Assert.Equal(voices.Select(v => (long?)v.At), starts);
        Assert.Equal(at, starts.Select(s => s!.Value - starts[0]!.Value));
    }

    /// <summary>The groove started while the card takes 60 ms a block, each begun as the game
    /// asks: its first bar starts on the line the beat says, not inside a block already taken.</summary>
    [Fact]
    public void TheGroove_StartsOnItsFirstLine_WhileTheCardsBlocksAreLong()
    {
        var device = new Device(new ManualTime()) { Frames = 12 * Block, BlockBeforeEachSound = true };
        var (host, _, _) = Open(device: device, beat: true);
        using var __ = host;
        var beat = host.Get<Beat>("Beat");
        var first = beat.Bars[0];
        while (device.Clock < first.Start + Block)
        {
            device.RunTo(device.Time.Now + Ns / 60);
            host.Runtime.Step(new FrameInput(), HeadlessHost.FixedStep);
        }

        Assert.Equal(beat.GrooveStart, first.Start);
        Assert.Equal(first.Start, device.StartOf(first.Voice));
    }

    /// <summary>A device that asks for two blocks at once every half second, on its line or a
    /// block late: every press still sounds the same time after its key, wherever it falls
    /// between those asks.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPress_SoundsTheSameTimeAfterItsKey_ThoughTheDeviceNowAndThenAsksForTwoBlocks(bool late)
    {
        var device = late ? new Device(new ManualTime()) { LateForTwoEvery = 100 } : new Device(new ManualTime()) { TwoBlocksEvery = 100 };
        var (host, _, presses) = Open(device: device);
        using var __ = host;
        device.RunTo(2 * Ns);
        var afterKey = new List<long>();
        long key = 2 * Ns;
        foreach (long ms in new long[] { 130, 370, 610, 845, 1090, 1330, 1575, 1810 })
        {
            key += ms * 1_000_000;
            var press = PressAt(host, device, presses, key, 300_000);
            afterKey.Add(press.Start - FrameOf(key));
        }
        Assert.True(afterKey.Distinct().Count() == 1, $"frames from key to sound: {string.Join(" ", afterKey)}");
        // Two blocks asked for a block late end where one on time would: the press waits one
        // block of 5 ms and a little, not two.
        if (late)
            Assert.InRange(afterKey[0], 1, FrameOf(7_000_000));
    }

    /// <summary>The sum of squares of what was heard over the 100 ms from <paramref name="start"/>.</summary>
    private static double Energy(Device device, long start, long skip = 0) =>
        device.Heard.Skip((int)(start + skip)).Take(Mixer.SampleRate / 10).Sum(x => (double)x * x);

    /// <summary>A key that goes down while the frame is drawn, 12 ms before any frame sees it:
    /// the key's thread starts its sound, which sounds the same time after its key as a press the
    /// frame saw at once, and once (its press takes that voice, and says where it starts). The
    /// same key without that thread sounds late. A sound started early that its press does not
    /// play (the game changed its mind in between) stops as the frame ends, its press plays its
    /// own; one no frame claims stops after a quarter second.</summary>
    [Fact]
    public void AKeyDuringADraw_SoundsOnTimeFromItsOwnThread_Once()
    {
        var (host, device, presses) = Open();
        using var _ = host;
        var early = device.Engine.Early;
        var table = new Dictionary<KeyCode, EarlyPresses.Sound>();
        host.Runtime.SoundsAhead(table);
        Assert.True(table.ContainsKey(KeyCode.LeftArrow) && table.ContainsKey(KeyCode.Space), $"keys with a sound: {string.Join(" ", table.Keys)}");
        early.Publish(table);

        const long Draw = 12_000_000;
        Press Pressed(long key, Action? meanwhile = null)
        {
            device.RunTo(key);
            early.KeyDown(KeyCode.LeftArrow, key);
            device.RunTo(key + Draw);
            meanwhile?.Invoke();
            early.Claim(KeyCode.LeftArrow, key);
            var input = new FrameInput();
            input.KeyDown(KeyCode.LeftArrow, key);
            input.KeyUp(KeyCode.LeftArrow, key);
            host.Runtime.Step(input, HeadlessHost.FixedStep);
            early.DropUntaken();
            device.RunTo(key + Ns / 5);
            return presses[^1];
        }

        long second = 2 * Ns;
        var onTime = PressAt(host, device, presses, second, 0);
        long delay = onTime.Start - FrameOf(second);

        int played = device.Played;
        var drawn = Pressed(4 * Ns);
        Assert.Equal((delay, played), (drawn.Start - FrameOf(4 * Ns), device.Played));
        Assert.Equal(drawn.Start, device.StartOf(drawn.Voice));
        Assert.Equal(0, early.Waiting);
        Assert.InRange(Energy(device, drawn.Start), Energy(device, onTime.Start) * 0.99, Energy(device, onTime.Start) * 1.01);

        var late = PressAt(host, device, presses, 6 * Ns, Draw);
        Assert.True(late.Start - FrameOf(6 * Ns) > delay + FrameOf(Draw) / 2, $"without the key's thread {late.Start - FrameOf(6 * Ns)} frames after the key");

        // The table said another sound than the press plays: what it started stops, the press's own plays.
        early.Publish(new Dictionary<KeyCode, EarlyPresses.Sound> { [KeyCode.LeftArrow] = table[KeyCode.RightArrow] });
        var changed = Pressed(8 * Ns);
        Assert.Equal(played + 2, device.Played);
        Assert.Equal(0, early.Waiting);
        long skip = FrameOf(Draw + 10_000_000);
        Assert.InRange(Energy(device, changed.Start, skip), Energy(device, onTime.Start, skip) * 0.99, Energy(device, onTime.Start, skip) * 1.01);

        // A key no frame takes: its sound stops a quarter second on, and nothing else comes of it.
        early.Publish(table);
        device.RunTo(10 * Ns);
        early.KeyDown(KeyCode.LeftArrow, 10 * Ns);
        device.RunTo(10 * Ns + Ns / 10);
        early.DropUntaken();
        Assert.Equal(1, early.Waiting);
        device.RunTo(10 * Ns + Ns * 3 / 10);
        early.DropUntaken();
        device.RunTo(10 * Ns + Ns / 2);
        Assert.Equal(0, early.Waiting);
        Assert.Equal(0, Energy(device, FrameOf(10 * Ns + Ns * 3 / 10) + FrameOf(Draw)));

        // A key a frame took that pressed nothing (a window opened over the buttons in between):
        // its sound stops as that frame ends.
        device.RunTo(12 * Ns);
        early.KeyDown(KeyCode.LeftArrow, 12 * Ns);
        device.RunTo(12 * Ns + Draw);
        early.Claim(KeyCode.LeftArrow, 12 * Ns);
        host.Runtime.Step(new FrameInput(), HeadlessHost.FixedStep);
        early.DropUntaken();
        Assert.Equal(0, early.Waiting);
        device.RunTo(12 * Ns + Ns / 2);
        Assert.Equal(0, Energy(device, FrameOf(12 * Ns + 2 * Draw)));
    }
}
