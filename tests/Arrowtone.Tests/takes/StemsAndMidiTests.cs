using System.Diagnostics;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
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
    /// already sounding when the take began) and two layers' repeats.</summary>
    private static Take Layered => new("Layers", new DateTimeOffset(2026, 12, 30, 8, 0, 0, TimeSpan.Zero), 3 * Bar,
    [
        new(0, "Beat", 0, "sounds/song0_B1.wav", 0.8f, From: 10_000),
        new(0, "Left", 0, "sounds/song0_L.wav", 0.8f),
        new(5_455, "Up", 0, "sounds/song0_U.wav", 0.8f, Layer: 1),
        new(5_455, "Up", 0, "sounds/song0_U.wav", 0.8f),
        new(5_456, "Star", 0, "sounds/song0_QQ.wav", 1.6f, Layer: 2),
        new(Bar, "Beat", 0, "sounds/song0_B1.wav", 0.8f),
        new(Bar + 5_455, "Up", 0, "sounds/song0_U.wav", 0.8f, Layer: 1),
        new(2 * Bar, "Beat", 0, "sounds/song0_B1.wav", 0.8f),
        new(2 * Bar + 21_820, "Right", 0, "sounds/song0_R.wav", 0.8f),
    ]);

    private static short[] Samples(string path) => TakeExportTests.ReadWav(path, out _, out _);

    /// <summary>Each stem is the mix's length from sample 0; summed they are the mix, within the
    /// rounding of each 16-bit file (half an LSB a stem), also where the limiter holds the mix
    /// down: each stem carries the whole mix's limiter gain.</summary>
    [Fact]
    public void TheStems_AreTheMixesLength_AndAddUpToIt()
    {
        using var folder = new TempFolder();
        var take = Layered;
        TakeExport.Render(take, Content, folder.File("take.wav"), "take.json");
        var stems = TakeExport.RenderStems(take, Content, folder.File("stems"), "take", "take.json");

        Assert.Equal(["presses", "groove", "layer-1", "layer-2"], stems.Select(p => Path.GetFileNameWithoutExtension(p)["take-".Length..]));
        var mix = Samples(folder.File("take.wav"));
        var parts = stems.Select(Samples).ToArray();
        Assert.All(parts, p => Assert.Equal(mix.Length, p.Length));
        int worst = 0;
        for (int i = 0; i < mix.Length; i++)
            worst = Math.Max(worst, Math.Abs(parts.Sum(p => p[i]) - mix[i]));
        Assert.InRange(worst, 0, (parts.Length + 1) / 2);
        // The limiter held the mix down somewhere, so the gain the stems carry was put to the test.
        Assert.Contains(mix, s => Math.Abs(s) >= (short)(Limiter.Ceiling * 32767) - 2);
        Assert.All(parts, p => Assert.Contains(p, s => s != 0));
    }

    /// <summary>The MIDI file read back, by NAudio and by a second reader (Python's mido, where it
    /// is installed): format 1, the take's tempo, and each sound's note at the tick of its frame
    /// on its own track.</summary>
    [SkippableFact]
    public void TheMidiFile_ReadBack_HoldsEachSoundAtItsTick()
    {
        using var folder = new TempFolder();
        var take = Layered;
        string path = folder.File("take.mid");
        TakeMidi.Write(take, TakeMidi.TemposOf(Content), path, "take.json");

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
        var read = Enumerable.Range(1, file.Tracks - 1).ToDictionary(
            t => file.Events[t].OfType<TextEvent>().First().Text,
            t => file.Events[t].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).Select(n => (n.AbsoluteTime, n.NoteNumber)).ToList());
        Assert.Equal(expected, read);

        string python = "/usr/bin/python3";
        Skip.If(!File.Exists(python) || Run(python, "-c", "import mido").Code != 0, "no mido to read the file a second way");
        var (code, text) = Run(python, "-c",
            "import mido, sys\n" +
            "f = mido.MidiFile(sys.argv[1])\n" +
            "for t in f.tracks[1:]:\n" +
            "    now = 0\n" +
            "    for m in t:\n" +
            "        now += m.time\n" +
            "        if m.type == 'note_on' and m.velocity > 0: print(t.name, now, m.note, sep='|')\n", path);
        Assert.True(code == 0, text);
        var second = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|'))
            .GroupBy(l => l[0]).ToDictionary(g => g.Key, g => g.Select(l => (long.Parse(l[1]), int.Parse(l[2]))).ToList());
        Assert.Equal(expected, second);
    }

    /// <summary>The command line writes the mix, the stems and the MIDI file of a take in one go.</summary>
    [Fact]
    public void TheCommandLine_WritesTheStemsAndTheMidiFile()
    {
        using var folder = new TempFolder();
        string take = folder.File("take.json");
        TakeFile.Write(take, Layered);
        var (code, text) = GameProcess.RunCommand("--export", take, "--out", folder.File("mix.wav"),
            "--stems", folder.File("stems"), "--midi", folder.File("take.mid"));
        Assert.True(code == 0, text);
        Assert.Equal(["mix-groove.wav", "mix-layer-1.wav", "mix-layer-2.wav", "mix-presses.wav"],
            Directory.GetFiles(folder.File("stems")).Select(Path.GetFileName).Order());
        Assert.Equal(5, new MidiFile(folder.File("take.mid")).Tracks);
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
