using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Arrowtone.Platform.Audio;
using Arrowtone.Takes;
using Arrowtone.Tests.Window;

namespace Arrowtone.Tests.Desktop;

/// <summary>The microphone through PulseAudio, heard on a sound server of each test's own: the
/// monitor of its null sink is the input, so a WAV played into the sink is what the capture
/// hears, to the sample. The capture finds the server and the source as the game does, from the
/// process's environment (PULSE_SERVER, PULSE_SOURCE), set natively only while Start makes its
/// context; children other tests start take the managed copy of the environment, which this
/// never touches. The capture class is internal to the desktop host and the test project sees
/// no internals, so it is made by name and used through <see cref="ISoundCapture"/>.</summary>
[LongRunning(25)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class PulseCaptureTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Rate = Mixer.SampleRate;
    private const float Amplitude = 0.5f;
    private const int ToneHz = 1000;
    /// <summary>1 dB either way.</summary>
    private static readonly float OneDb = MathF.Pow(10, 1 / 20f);

    [SkippableFact]
    public void Capture_HoldsAToneBurst_AtItsLevelAndShape_AndTheMeterFollowsIt()
    {
        using var microphone = Microphone.Start();
        var capture = NewCapture();
        // Never started: nothing to close.
        capture.Stop();
        Assert.Null(StartAt(capture, microphone.Server, microphone.Source));
        Assert.Null(capture.Problem);

        // The game reads in small pieces, more than once a poll: what does not fit waits.
        var heard = new List<float>();
        var piece = new float[700];
        void Poll()
        {
            int n;
            do
            {
                n = capture.Read(piece);
                Assert.InRange(n, 0, piece.Length);
                heard.AddRange(piece.AsSpan(0, n));
            }
            while (n == piece.Length);
        }
        WaitFor(() => { Poll(); return heard.Count >= Rate / 10; }, "the capture heard nothing");
        float levelInSilence = capture.Level;

        float loudestLevel = 0;
        Play(microphone, Sound(0.3, 0.5, 0.3), () =>
        {
            Poll();
            loudestLevel = Math.Max(loudestLevel, capture.Level);
        });
        // The burst's tail, on the sink's clock.
        int atEnd = heard.Count;
        WaitFor(() => { Poll(); return heard.Count >= atEnd + Rate / 5; }, "the capture stopped hearing");
        float levelAfter = capture.Level;
        capture.Stop();
        capture.Stop();
        Assert.Equal(0, capture.Level);

        var samples = heard.ToArray();
        int start = ToneStart(samples);
        output.WriteLine($"heard {samples.Length} samples, the tone from {start}; levels {levelInSilence} / {loudestLevel} / {levelAfter}");
        Assert.True(start >= Rate / 4, $"the tone began {start} samples in, not after a quarter second of silence");
        Assert.All(samples[(start - Rate / 4)..start], s => Assert.True(Math.Abs(s) < 0.001f, $"{s} in the silence before the tone"));
        AssertTone(samples, start, Rate / 2);
        Assert.All(samples[(start + Rate / 2)..(start + Rate / 2 + Rate / 4)], s => Assert.True(Math.Abs(s) < 0.001f, $"{s} in the silence after the tone"));
        float peak = samples.Skip(start).Take(Rate / 2).Max(MathF.Abs);
        Assert.InRange(peak, Amplitude / OneDb, Amplitude * OneDb);

        Assert.True(levelInSilence < 0.01f, $"the meter read {levelInSilence} in silence");
        Assert.InRange(loudestLevel, Amplitude / OneDb, Amplitude * OneDb);
        Assert.True(levelAfter < 0.01f, $"the meter read {levelAfter} 0.2 s after the tone ended");
    }

    /// <summary>The game reads nothing for longer than the ring holds: what it then reads is the
    /// newest ring's length, in order, with the tone near its end whole, and the tone played
    /// before that dropped.</summary>
    [SkippableFact]
    public void Ring_KeepsTheNewest_WhenTheGameReadsNothingForLongerThanItHolds()
    {
        using var microphone = Microphone.Start();
        var capture = NewCapture();
        int ringSeconds = (int)CaptureType.GetField("RingSeconds")!.GetRawConstantValue()!;
        Assert.True(ringSeconds >= 8, $"the ring holds {ringSeconds} s");
        Assert.Null(StartAt(capture, microphone.Server, microphone.Source));

        // A first tone, then more silence than the ring holds, then a second tone.
        Play(microphone, Sound(0.3, 0.2, ringSeconds + 1, 0.3, 0.3), () => { });
        var all = new float[(ringSeconds + 4) * Rate];
        int first = capture.Read(all);
        int count = first;
        WaitFor(() => (count += capture.Read(all.AsSpan(count))) >= first + Rate / 5, "the capture stopped hearing");
        capture.Stop();
        capture.Stop();

        var samples = all[..count];
        int start = ToneStart(samples);
        output.WriteLine($"the first read took {first} samples, the tone from {start}");
        Assert.True(first >= ringSeconds * Rate, $"the ring gave {first} samples, not {ringSeconds} s");
        // The oldest went, the newest stayed: one tone, the second, at the end of what was kept.
        Assert.InRange(start, first - 2 * Rate, first - Rate * 3 / 10);
        Assert.All(samples[..start], s => Assert.True(Math.Abs(s) < 0.001f, $"{s} before the second tone: the first was kept"));
        AssertTone(samples, start, Rate * 3 / 10);
        Assert.All(samples[(start + Rate * 3 / 10)..], s => Assert.True(Math.Abs(s) < 0.001f, $"{s} after the second tone"));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no server", "no sound server is running" },
        { "PULSE_SOURCE names no source", "no microphone is connected" },
        { "the server has no source at all", "no microphone is connected" },
        { "PULSE_SOURCE is no valid name", "the sound server refused the microphone: Invalid argument" },
        { "the server does not answer", "the sound server did not answer" },
    };

    /// <summary>Start says, in one line, why it cannot capture, throws nothing, and leaves a
    /// capture that reads nothing, has no problem to tell and can be stopped twice.</summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void Start_SaysWhyItCannotCapture_InOneLine(string situation, string line)
    {
        using var folder = new TempFolder();
        var capture = NewCapture();
        string? said;
        if (situation is "no server" or "the server does not answer")
        {
            RequireClientLibrary();
            string socket = folder.File("server");
            // A socket that takes the connection and never answers on it, as a hung server's.
            using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            if (situation == "the server does not answer")
            {
                silent.Bind(new UnixDomainSocketEndPoint(socket));
                silent.Listen();
            }
            said = StartAt(capture, $"unix:{socket}", null);
        }
        else
        {
            using var microphone = Microphone.Start();
            string? source = situation switch
            {
                "PULSE_SOURCE names no source" => "nonexistent_source",
                "PULSE_SOURCE is no valid name" => "no such source",
                _ => null,
            };
            if (situation == "the server has no source at all")
                microphone.Pactl("unload-module module-null-sink");
            said = StartAt(capture, microphone.Server, source);
        }
        output.WriteLine($"{situation}: {said}");
        Assert.Equal(line, said);
        Assert.Null(capture.Problem);
        Assert.Equal(0, capture.Read(new float[Rate]));
        Assert.Equal(0, capture.Level);
        capture.Stop();
        capture.Stop();
    }

    public static TheoryData<string, string, string> Losses => new()
    {
        { "the server ends", "the sound server ended", "no sound server is running" },
        { "the microphone is unplugged", "the microphone was disconnected", "no microphone is connected" },
    };

    /// <summary>The input goes away while the capture runs: Problem says why in one line, the
    /// meter falls to 0, what was heard before can still be read, and a Start after it says why
    /// it cannot open again.</summary>
    [SkippableTheory]
    [MemberData(nameof(Losses))]
    public void Problem_SaysWhyTheInputWentAway(string situation, string problem, string startAgain)
    {
        using var microphone = Microphone.Start();
        var capture = NewCapture();
        Assert.Null(StartAt(capture, microphone.Server, microphone.Source));
        var piece = new float[Rate];
        int heard = 0;
        WaitFor(() => (heard += capture.Read(piece)) >= Rate / 10, "the capture heard nothing");
        Assert.Null(capture.Problem);

        if (situation == "the server ends")
            microphone.Sound.Kill();
        else
            microphone.Pactl("unload-module module-null-sink");
        WaitFor(() => capture.Problem != null, "the capture did not notice");
        output.WriteLine($"{situation}: {capture.Problem}");
        Assert.Equal(problem, capture.Problem);
        Assert.Equal(0, capture.Level);
        Assert.InRange(capture.Read(piece), 0, piece.Length);

        Assert.Equal(startAgain, StartAt(capture, microphone.Server, microphone.Source));
        Assert.Null(capture.Problem);
        capture.Stop();
        capture.Stop();
    }

    private static Type CaptureType { get; } = typeof(Arrowtone.Desktop.Launcher).Assembly.GetType("Arrowtone.Desktop.PulseCapture", throwOnError: true)!;

    private static ISoundCapture NewCapture() => (ISoundCapture)Activator.CreateInstance(CaptureType, nonPublic: true)!;

    private static void RequireClientLibrary() =>
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libpulse.so.0", out _), "no PulseAudio client library");

    /// <summary>Stretches of <see cref="Rate"/> mono, in seconds: silence, a tone, silence, a
    /// tone..., each tone a 1 kHz sine at <see cref="Amplitude"/> from phase 0.</summary>
    private static float[] Sound(params double[] stretches)
    {
        var samples = new List<float>();
        for (int i = 0; i < stretches.Length; i++)
            for (int n = 0; n < (int)(stretches[i] * Rate); n++)
                samples.Add(i % 2 == 0 ? 0 : Tone(n));
        return [.. samples];
    }

    private static float Tone(int n) => Amplitude * MathF.Sin(2 * MathF.PI * ToneHz * n / Rate);

    /// <summary>Where a tone from phase 0 begins: the sample before the first that is not silence
    /// (a sine's sample 0 is 0).</summary>
    private static int ToneStart(float[] samples)
    {
        int loud = Array.FindIndex(samples, s => Math.Abs(s) > 0.01f);
        Assert.True(loud > 0, "no tone was heard");
        return loud - 1;
    }

    /// <summary>The tone, sample for sample: a piece lost, repeated or read as another format
    /// shows as a sample far from the sine.</summary>
    private void AssertTone(float[] samples, int start, int length)
    {
        Assert.True(start + length <= samples.Length, $"the tone from {start} was cut off at {samples.Length}");
        float worst = 0;
        int worstAt = 0;
        for (int n = 0; n < length; n++)
        {
            float off = Math.Abs(samples[start + n] - Tone(n));
            if (off > worst)
                (worst, worstAt) = (off, n);
        }
        output.WriteLine($"the tone's farthest sample is {worst} off, at {worstAt}");
        Assert.True(worst < 0.002f, $"the tone's sample {worstAt} is {samples[start + worstAt]}, not {Tone(worstAt)}");
    }

    /// <summary>Plays <paramref name="mono"/> into the microphone's sink with paplay, calling
    /// <paramref name="whilePlaying"/> until it has been played.</summary>
    private static void Play(Microphone microphone, float[] mono, Action whilePlaying)
    {
        string path = microphone.Folder.File($"sound-{Guid.NewGuid():N}.wav");
        using (var file = File.Create(path))
        using (var wav = new WavWriter(file, Rate, mono.Length))
            wav.Write(mono.SelectMany(s => new[] { s, s }).ToArray());
        var paplay = new ProcessStartInfo("paplay", $"-d {Microphone.Sink} {path}") { RedirectStandardOutput = true, RedirectStandardError = true };
        microphone.Sound.Serve(paplay);
        var (code, text) = GameProcess.RunProcess(paplay, GameProcess.Patience, whilePlaying);
        Assert.True(code == 0, $"paplay: {text}");
    }

    private static void WaitFor(Func<bool> done, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < GameProcess.Patience, $"{failure} in {GameProcess.Patience.TotalSeconds:F0} s");
            Thread.Sleep(10);
        }
    }

    /// <summary>Starts <paramref name="capture"/> with the process's native environment naming
    /// <paramref name="server"/> and <paramref name="source"/> (none: the server's default), as a
    /// player's would; the environment is as it was once Start returns.</summary>
    private static string? StartAt(ISoundCapture capture, string server, string? source)
    {
        lock (NativeEnvironment.Gate)
        {
            var saved = NativeEnvironment.Get("PULSE_SERVER", "PULSE_SOURCE");
            NativeEnvironment.Set("PULSE_SERVER", server);
            NativeEnvironment.Set("PULSE_SOURCE", source);
            try
            {
                return capture.Start();
            }
            finally
            {
                foreach (var (name, value) in saved)
                    NativeEnvironment.Set(name, value);
            }
        }
    }

    /// <summary>A sound server of the test's own (<see cref="OwnSoundServer"/>) whose null sink's
    /// monitor is the input; the test is skipped where none can run.</summary>
    private sealed class Microphone : IDisposable
    {
        public const string Sink = "heard";

        private Microphone(TempFolder folder, string runtime, OwnSoundServer sound)
        {
            Folder = folder;
            Sound = sound;
            Server = $"unix:{Path.Combine(runtime, "pulse", "native")}";
        }

        public TempFolder Folder { get; }

        public OwnSoundServer Sound { get; }

        /// <summary>The server, as PULSE_SERVER names it.</summary>
        public string Server { get; }

        public string Source => Sink + ".monitor";

        public static Microphone Start()
        {
            RequireClientLibrary();
            Skip.IfNot(GameProcess.HasProgram("pulseaudio") && GameProcess.HasProgram("pactl") && GameProcess.HasProgram("paplay"),
                "needs pulseaudio, pactl and paplay for a sound server of the test's own");
            var folder = new TempFolder();
            string runtime = folder.File("pulse");
            Directory.CreateDirectory(runtime);
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return new Microphone(folder, runtime, OwnSoundServer.Start(runtime, Sink));
        }

        public void Pactl(string arguments)
        {
            var pactl = new ProcessStartInfo("pactl", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
            Sound.Serve(pactl);
            var (code, text) = GameProcess.RunProcess(pactl, GameProcess.Patience);
            Assert.True(code == 0, $"pactl {arguments}: {text}");
        }

        public void Dispose()
        {
            Sound.Dispose();
            Folder.Dispose();
        }
    }

    /// <summary>The process's native environment, which the client library reads: .NET keeps a
    /// managed copy of its own and never writes this one.</summary>
    private static partial class NativeEnvironment
    {
        public static readonly Lock Gate = new();

        public static (string Name, string? Value)[] Get(params string[] names) =>
            [.. names.Select(n => (n, Marshal.PtrToStringUTF8(getenv(n))))];

        public static void Set(string name, string? value)
        {
            if (value == null)
                unsetenv(name);
            else
                setenv(name, value, 1);
        }

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint getenv(string name);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int setenv(string name, string value, int overwrite);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int unsetenv(string name);
    }
}
