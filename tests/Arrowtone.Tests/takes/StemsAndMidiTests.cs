using System.Buffers.Binary;
using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Platform.Storage;
using Arrowtone.Takes;
using NAudio.Midi;
using Arrowtone.Tests.Window;

namespace Arrowtone.Tests.Takes;

/// <summary>A take leaving the toy: one WAV a stem that add up to the mix, and a MIDI file whose
/// notes lie at the ticks of the take's frames.</summary>
public class StemsAndMidiTests
{
    private static readonly string Content = ContentLibrary.DefaultRoot;
    private const long Bar = 87_280; // Sunny Bounce, 132 BPM: a sixteenth is 5,455 frames

    /// <summary>Live presses piled up loud enough for the limiter to work, the groove's bars (one
    /// already sounding when the take began), the metronome (kept, as the player may ask) and two
    /// layers' repeats.</summary>
    private static Take Layered => new("Layers", new DateTimeOffset(2026, 12, 30, 8, 0, 0, TimeSpan.Zero), 3 * Bar,
    [
        new(0, "Beat", 0, "sounds/song0_B1.wav", 0.8f, From: 10_000),
        new(0, "Left", 0, "sounds/song0_L.wav", 0.8f),
        new(0, "Metronome", 0, "sounds/click_accent.wav", 0.5f),
        new(5_455, "Up", 0, "sounds/song0_U.wav", 0.8f, Layer: 1),
        new(5_455, "Up", 0, "sounds/song0_U.wav", 0.8f),
        new(5_456, "Star", 0, "sounds/song0_QQ.wav", 1.6f, Layer: 2, Volume: 0.7f),
        new(Bar, "Beat", 0, "sounds/song0_B1.wav", 0.8f),
        new(Bar + 5_455, "Up", 0, "sounds/song0_U.wav", 0.8f, Layer: 1),
        new(2 * Bar, "Beat", 0, "sounds/song0_B1.wav", 0.8f),
        new(2 * Bar + 21_820, "Metronome", 0, "sounds/click.wav", 0.5f),
        new(2 * Bar + 21_820, "Right", 0, "sounds/song0_R.wav", 0.8f),
    ]);

    /// <summary>One stem far louder than 16 bits hold, the same sound on another stem a little
    /// later nearly cancelling it, so the mix stays in range: summed, the stems must give back
    /// what one of them alone could not be written as.</summary>
    private static Take OneStemWouldClip => new("Antiphase", new DateTimeOffset(2026, 12, 30, 8, 0, 0, TimeSpan.Zero), Bar,
    [
        new(0, "Beat", 0, "sounds/song0_B1.wav", 4f),
        new(0, "Down", 0, "sounds/song0_B1.wav", 4f, From: AntiphaseFrom, Layer: 1),
        new(Bar / 2, "Left", 0, "sounds/song0_L.wav", 0.5f),
    ]);
    private const long AntiphaseFrom = 251;

    public static TheoryData<string, bool> Takes => new() { { "layers", true }, { "one stem would clip", true }, { "layers", false } };
    private static Take TakeNamed(string name) => name == "layers" ? Layered : OneStemWouldClip;

    /// <summary>Each stem is the mix's length from sample 0, 32-bit float at the mix's rate; the
    /// mix is 16-bit. Read the way music programs read them (a 16-bit sample over 32768), the
    /// stems summed are the mix within its own rounding, half an LSB, wherever the limiter held
    /// it down and wherever one stem alone is louder than 16 bits hold; rendered with the mix
    /// in one pass, or on their own after it.</summary>
    [Theory]
    [MemberData(nameof(Takes))]
    public void TheStems_AreTheMixesLength_AndAddUpToIt(string which, bool onePass)
    {
        using var folder = new TempFolder();
        var take = TakeNamed(which);
        IReadOnlyList<string> stems;
        if (onePass)
            stems = TakeExport.RenderWithStems(take, Content, folder.File("take.wav"), folder.File("stems"), "take", "take.json");
        else
        {
            TakeExport.Render(take, Content, folder.File("take.wav"), "take.json");
            stems = TakeExport.RenderStems(take, Content, folder.File("stems"), "take", "take.json");
        }

        var mix = WavSamples.Read(folder.File("take.wav"));
        Assert.Equal((WavSamples.Pcm, 16, 48_000, 2), (mix.Format, mix.Bits, mix.Rate, mix.Channels));
        var parts = stems.Select(WavSamples.Read).ToArray();
        Assert.All(parts, p => Assert.Equal(mix.Samples.Length, p.Samples.Length));
        double worst = 0;
        for (int i = 0; i < mix.Samples.Length; i++)
            worst = Math.Max(worst, Math.Abs(parts.Sum(p => p.Samples[i]) - mix.Samples[i]));
        // Half an LSB of the mix's rounding, and a hundredth for the float arithmetic of the sums.
        Assert.True(worst <= 0.51, $"the stems summed are {worst:0.####} LSB off the mix");
        Assert.All(parts, p => Assert.Equal((WavSamples.Float, 32, 48_000, 2), (p.Format, p.Bits, p.Rate, p.Channels)));
        // A second reader, the game's own decoder, takes a stem as the same samples.
        Assert.Null(MediaCheck.Problem(stems[^1], MediaCheck.Kind.Sound));
        var decoded = PcmClip.Load(stems[^1]).Stereo;
        Assert.Equal(parts[^1].Samples, decoded.Select(s => s * 32768.0));
        Assert.All(parts, p => Assert.Contains(p.Samples, s => s != 0));
        if (which == "layers")
        {
            Assert.Equal(["presses", "groove", "metronome", "layer-1", "layer-2"], stems.Select(p => Path.GetFileNameWithoutExtension(p)["take-".Length..]));
            // The limiter held the mix down somewhere, so the gain the stems carry was put to the test.
            Assert.Contains(mix.Samples, s => Math.Abs(s) >= (short)(Limiter.Ceiling * 32767) - 2);
        }
        else
            Assert.Contains(parts, p => p.Samples.Any(s => Math.Abs(s) > short.MaxValue));
    }

    /// <summary>A stem's header: the IEEE float format (tag 3, 32 bits, no extra bytes) with the
    /// fact chunk a file other than PCM carries; past 4 GiB of samples RF64, its counts in ds64.</summary>
    [Theory]
    [InlineData(48_000L, false)]
    [InlineData(536_870_905L, false)]
    [InlineData(536_870_906L, true)]
    public void AStemsHeader_IsFloat_WithItsFactChunk_AndRf64PastFourGiB(long frames, bool rf64)
    {
        var h = WavWriter.Header(48_000, frames, WavEncoding.Float32);
        string Tag(int at) => System.Text.Encoding.ASCII.GetString(h, at, 4);
        uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(at));
        int U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(at));
        long data = frames * 8;
        int fmt = rf64 ? 48 : 12;
        Assert.Equal((rf64 ? "RF64" : "RIFF", "WAVE", "fmt ", "fact", "data"), (Tag(0), Tag(8), Tag(fmt), Tag(fmt + 26), Tag(fmt + 38)));
        Assert.Equal(fmt + 46, h.Length);
        Assert.Equal((18u, 3, 2, 48_000u, 384_000u, 8, 32, 0), (U32(fmt + 4), U16(fmt + 8), U16(fmt + 10), U32(fmt + 12), U32(fmt + 16),
            U16(fmt + 20), U16(fmt + 22), U16(fmt + 24)));
        Assert.Equal(4u, U32(fmt + 30));
        if (!rf64)
        {
            Assert.Equal(((uint)(h.Length - 8 + data), (uint)frames, (uint)data), (U32(4), U32(fmt + 34), U32(fmt + 42)));
            return;
        }
        Assert.Equal((uint.MaxValue, "ds64", uint.MaxValue, uint.MaxValue), (U32(4), Tag(12), U32(fmt + 34), U32(fmt + 42)));
        var ds64 = h.AsSpan(20);
        Assert.Equal(((ulong)(h.Length - 8 + data), (ulong)data, (ulong)frames),
            (BinaryPrimitives.ReadUInt64LittleEndian(ds64), BinaryPrimitives.ReadUInt64LittleEndian(ds64[8..]),
             BinaryPrimitives.ReadUInt64LittleEndian(ds64[16..])));
    }

    /// <summary>The MIDI file read back, by NAudio and by a second reader (Python's mido, where it
    /// is installed): format 1, the take's name in UTF-8, the take's tempo, and each sound's note
    /// at the tick of its frame on its own track.</summary>
    [SkippableFact]
    public void TheMidiFile_ReadBack_HoldsEachSoundAtItsTick()
    {
        using var folder = new TempFolder();
        var take = Layered with { Name = "Große Nacht ☺ 日本" };
        string path = folder.File("take.mid");
        TakeMidi.Write(take, TakeMidi.TemposOf([TestContent.Library.BuildScene(TestContent.StageScene)]), path, "take.json");

        long TickOf(long frame) => (long)Math.Round(frame * 132.0 / 60 * TakeMidi.TicksPerQuarter / Mixer.SampleRate);
        var expected = new Dictionary<string, List<(long Tick, int Note)>>
        {
            ["Presses"] = [(0, 60), (TickOf(5_455), 64), (TickOf(2 * Bar + 21_820), 65)],
            ["Groove"] = [(TickOf(Bar), 36), (TickOf(2 * Bar), 36)],
            ["Layer 1"] = [(TickOf(5_455), 64), (TickOf(Bar + 5_455), 64)],
            ["Layer 2"] = [(TickOf(5_456), 69)],
        };

        var file = new MidiFile(path, strictChecking: true);
        Assert.Equal(1, file.FileFormat);
        Assert.Equal(TakeMidi.TicksPerQuarter, file.DeltaTicksPerQuarterNote);
        Assert.Equal(454_545, Assert.Single(file.Events[0].OfType<TempoEvent>()).MicrosecondsPerQuarterNote);
        var name = file.Events[0].OfType<TextEvent>().Single(e => e.MetaEventType == MetaEventType.SequenceTrackName);
        Assert.Equal("Große Nacht ☺ 日本", System.Text.Encoding.UTF8.GetString(name.Data));
        var read = Enumerable.Range(1, file.Tracks - 1).ToDictionary(
            t => file.Events[t].OfType<TextEvent>().First().Text,
            t => file.Events[t].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).Select(n => (n.AbsoluteTime, n.NoteNumber)).ToList());
        Assert.Equal(expected, read);

        string python = "/usr/bin/python3";
        Skip.If(!File.Exists(python) || Run(python, "-c", "import mido").Code != 0, "no mido to read the file a second way");
        var (code, text) = Run(python, "-c",
            "import mido, sys\n" +
            "f = mido.MidiFile(sys.argv[1], charset='utf-8')\n" +
            "print(f.tracks[0].name.encode('utf-8').hex())\n" +
            "for t in f.tracks[1:]:\n" +
            "    now = 0\n" +
            "    for m in t:\n" +
            "        now += m.time\n" +
            "        if m.type == 'note_on' and m.velocity > 0: print(t.name, now, m.note, sep='|')\n", path);
        Assert.True(code == 0, text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes(take.Name)), lines[0]);
        var second = lines.Skip(1).Select(l => l.Split('|'))
            .GroupBy(l => l[0]).ToDictionary(g => g.Key, g => g.Select(l => (long.Parse(l[1]), int.Parse(l[2]))).ToList());
        Assert.Equal(expected, second);
    }

    /// <summary>The command line writes the mix, the stems and the MIDI file of a take in one go.
    /// The take is one written before its layers were numbered by the take: they bear the run's
    /// numbers, 12 and 26, which shared a channel. They leave as layers 1 and 2, in the order
    /// they began, on channels 2 and 3, and the file stays as it was.</summary>
    [Fact]
    public void TheCommandLine_WritesTheStemsAndTheMidiFile_OfAnOldTake_ItsLayersNumberedFromOne()
    {
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        TakeFile.Write(take, Layered);
        string written = File.ReadAllText(take).Replace("\"layer\": 2", "\"layer\": 26").Replace("\"layer\": 1", "\"layer\": 12");
        Assert.Contains("\"layer\": 26", written);
        File.WriteAllText(take, written);

        var (code, text) = GameProcess.RunCommand("--export", take, "--out", folder.File("mix.wav"),
            "--stems", folder.File("stems"), "--midi", folder.File("take.mid"));

        Assert.True(code == 0, text);
        Assert.Equal(["mix-groove.wav", "mix-layer-1.wav", "mix-layer-2.wav", "mix-metronome.wav", "mix-presses.wav"],
            Directory.GetFiles(folder.File("stems")).Select(Path.GetFileName).Order());
        var midi = new MidiFile(folder.File("take.mid"));
        var tracks = Enumerable.Range(1, midi.Tracks - 1).Select(t => (midi.Events[t].OfType<TextEvent>().First().Text,
            string.Join(",", midi.Events[t].OfType<NoteOnEvent>().Select(n => n.Channel).Distinct())));
        Assert.Equal([("Presses", "1"), ("Groove", "10"), ("Layer 1", "2"), ("Layer 2", "3")], tracks);
        // Layer 1 is the one numbered 12, with its two Ups.
        Assert.Equal([64, 64], midi.Events[3].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).Select(n => n.NoteNumber));
        Assert.Equal(written, File.ReadAllText(take));
    }

    private static (int Code, string Text) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
