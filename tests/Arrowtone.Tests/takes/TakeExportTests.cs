/*
 * Checks that a take turns into the right WAV file and that its JSON file reads back as written or
 * is refused with an exact message. The export test renders a sample take, reads the file back
 * with a small WAV reader and compares it with a sum worked out here, sound by sound, through a
 * limiter. The header and broken-file tests work on bytes in memory, while the others write into a
 * temporary folder of their own. Some also look at what is left in that folder, since a failed or
 * cancelled export must add nothing to it.
 */
using System.Buffers.Binary;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Takes;

/// <summary>
/// The static members are a path, constant text and properties that build their value anew on each
/// read, so no test leaves state behind for another.
/// </summary>
public class TakeExportTests
{
    /// <summary>
    /// Clip names in a take are relative to this root: the export gets it as an argument, and the
    /// expected sum loads the same files from under it.
    /// </summary>
    private static readonly string Content = ContentLibrary.DefaultRoot;

    /// <summary>
    /// Each press covers a case of the mix: two presses of one clip a single frame apart, two
    /// sounds starting on the same frame, a start inside a clip, an early stop, a layer volume and
    /// a stretched clip. Presses stand in order of their start frame, which the reader demands.
    /// Exactly one has a volume other than 1, and the test of the written volume counts on that.
    /// </summary>
    private static Take Sample => new("Three presses", new DateTimeOffset(2026, 12, 30, 8, 0, 0, TimeSpan.Zero), 90_000,
    [
        new(0, "Left", 0, "sounds/song0_L.wav", 0.8f),
        new(12_345, "Up", 0, "sounds/song0_U.wav", 0.8f),
        new(12_346, "Up", 0, "sounds/song0_U.wav", 0.8f),
        new(70_001, "Star", 2, "sounds/song2_YA.wav", 0.5f),
        // A bar of the beat that was playing when the take began, stopped while it sounded.
        new(70_001, "Beat", 2, "sounds/song2_B1.wav", 0.8f, From: 20_000, Until: 80_000),
        // A loop layer's repeat, its layer turned down to 30 %.
        new(71_000, "Down", 2, "sounds/song2_D.wav", 0.8f, Layer: 1, Volume: 0.3f),
        // A press in a tempo and swing the player chose: the file holds both feels.
        new(80_000, "Right", 3, "sounds/song3_R.wav@92-22s~110-30e", 0.8f),
    ]);

    /// <summary>
    /// Reads by fixed offsets, so it takes only the plain 44-byte header with the data chunk last.
    /// The result is interleaved: frame n has its left sample at 2n and its right at 2n + 1.
    /// </summary>
    internal static short[] ReadWav(string path, out int rate, out int channels)
    {
        var bytes = File.ReadAllBytes(path);
        channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        // Checked before the data is cut into two-byte samples, since any other sample size would
        // turn into noise rather than an error.
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The size in the header must be the rest of the file exactly: a header announcing more or
        // fewer samples than were written fails here, as would a chunk after the data.
        Assert.Equal(bytes.Length - 44, data);
        var samples = new short[data / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        return samples;
    }

    /// <summary>The file is the sum of the take's sounds, each from its recorded sample with its
    /// gain (a layer's times its layer's volume), through one limiter: computed here sample by
    /// sample, apart from the mixer.</summary>
    [Fact]
    public void Export_IsEachSoundAtItsRecordedSample_SummedThroughTheLimiter()
    {
        using var folder = new TempFolder();
        var take = Sample;

        TakeExport.Render(take, Content, folder.File("take.wav"), "take.json");

        var heard = ReadWav(folder.File("take.wav"), out int rate, out int channels);
        Assert.Equal((48000, 2), (rate, channels));
        // A sound in another feel is its file stretched into it.
        PcmClip ClipOf(string name) => StretchedClip.TryParse(name, out string file, out var made, out var played)
            ? StretchedClip.Make(PcmClip.Load(Path.Combine(Content, file)), made, played) : PcmClip.Load(Path.Combine(Content, name));
        // Clips are loaded once and kept in the order of the presses, so one index serves both
        // lists. A name that does not parse as a stretched clip is loaded as it stands.
        var clips = take.Presses.Select(p => ClipOf(p.Clip)).ToArray();
        // A sound plays from its From frame on, and from its Until fades to nothing in FadeFrames.
        long EndOf(int i) => Math.Min(take.Presses[i].At + clips[i].Frames - take.Presses[i].From,
            take.Presses[i].Until is long u ? u + Mixer.FadeFrames : long.MaxValue);
        // The file lasts until its latest sound has ended, which need not be the last one to
        // start. The beat, begun at 70,001 from its frame 20,000, would run to 50,001 plus its
        // clip's length, but its stop at 80,000 cuts that to 80,000 plus the fade if the clip
        // lasts that long.
        long end = take.Presses.Select((p, i) => EndOf(i)).Max();
        Assert.Equal(end * 2, heard.Length);
        var sum = new float[end * 2];
        for (int i = 0; i < clips.Length; i++)
        {
            var p = take.Presses[i];
            // t counts frames of the file, and t - At + From is the frame within the clip: at t =
            // 70,001 the beat reads its frame 20,000, and at 79,999, the last before its fade,
            // frame 29,998.
            for (long t = p.At; t < EndOf(i); t++)
            {
                // The divisor is one more than the fade's length, so the fade holds neither full
                // gain nor silence: its first frame has FadeFrames / (FadeFrames + 1) and its last
                // 1 / (FadeFrames + 1). Without an Until the factor stays 1.
                float fade = p.Until is long u && t >= u ? (u + Mixer.FadeFrames - t) / (Mixer.FadeFrames + 1f) : 1;
                for (int c = 0; c < 2; c++)
                    sum[t * 2 + c] += clips[i].Stereo[(t - p.At + p.From) * 2 + c] * p.Gain * p.Volume * fade;
            }
        }
        // Works in place, and only once every sound has been added: the gain must follow the
        // loudness of the whole sum, so limiting the sounds one by one would give another result.
        new Limiter(48000).Process(sum);
        int worst = 0;
        for (int i = 0; i < sum.Length; i++)
            worst = Math.Max(worst, Math.Abs(WavWriter.ToPcm(sum[i]) - heard[i]));
        // One 16-bit step is allowed because float sums taken in another order can round to the
        // neighbouring value.
        Assert.True(worst <= 1, $"the file is {worst} steps off the sum");
        // The first press sounds from the file's first frames, and the file ends as its last sound does.
        Assert.Contains(heard.Take(200), s => s != 0);
        // The last 200 samples are 100 stereo frames. They must be almost silent, at most 40 of
        // 32,767, so a sound cut off in the middle would show.
        Assert.All(heard.Skip((int)end * 2 - 200), s => Assert.InRange(s, -40, 40));
    }

    [Fact]
    public void TakeFile_RoundTrips()
    {
        using var folder = new TempFolder();
        TakeFile.Write(folder.File("t.json"), Sample);

        var read = TakeFile.Read(folder.File("t.json"));

        // A record compares a list member by reference, not by its items, so two takes with equal
        // presses would still differ. The presses are emptied on both sides here and compared item
        // by item on the next line.
        Assert.Equal(Sample with { Presses = [] }, read with { Presses = [] });
        Assert.Equal(Sample.Presses, read.Presses);
        // The write must leave the take's file alone in the folder, with no temporary file beside
        // it.
        Assert.Equal(["t.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row is a text and the whole message it must give: file, JSON path, reason. The first
    /// rows are cut short, so their fault must be reported ahead of the members they leave out.
    /// Some limits come from the text itself: a layer of 1 bar allows only bar 0. The limit on
    /// "until" is a fixed 4,147,200,000 frames, 24 hours at 48,000 a second. Nine layers fail at
    /// index 8, the ninth.
    /// </summary>
    public static TheoryData<string, string> BrokenTakes => new()
    {
        { "not json", "t.json: $: not valid JSON at line 1" },
        { """{"format": "something", "version": 1}""", "t.json: $.format: expected \"arrowtone-take\"" },
        { """{"format": "arrowtone-take", "version": 9}""", "t.json: $.version: version 9 is newer than this game reads (7)" },
        { """{"format": "arrowtone-take", "version": 1, "sampleRate": 44100}""", "t.json: $.sampleRate: expected 48000" },
        { Take("""{"at": 10, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1}, {"at": 5, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1}"""),
          "t.json: $.presses[1].at: presses must be in the order they were played" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "../../../etc/passwd", "gain": 1}"""), "t.json: $.presses[0].clip: \"../../../etc/passwd\" is not a sound of the game" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav"}"""), "t.json: $.presses[0].gain: expected a gain from 0 to 4" },
        { Take("""{"at": 0, "action": "Star", "song": 0, "clip": "sounds/song0_QQ.wav", "gain": 1, "pose": "Explode"}"""), "t.json: $.presses[0].pose: \"Explode\" is not a pose of the character" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1, "layer": 1, "volume": 1.5}"""), "t.json: $.presses[0].volume: expected a volume from 0 to 1" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1, "layer": 1, "volume": "loud"}"""), "t.json: $.presses[0].volume: expected a volume from 0 to 1" },
        { Take("""{"at": 99999999, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1}"""), "t.json: $.presses[0].at: expected a whole number from 0 to 1000" },
        { Take("""{"at": 0, "action": "Beat", "song": 0, "clip": "sounds/song0_B1.wav", "gain": 1, "until": 9223372036854775807}"""),
          "t.json: $.presses[0].until: expected a whole number from 0 to 4147200000" },
        { "\uFEFF\uFEFF{}", "t.json: $: not valid JSON at line 1" },
        { Loops("3"), "t.json: $.loops: expected the loop layers" },
        { Loops("""{"song": 0, "layers": [{"bars": 5, "volume": 1, "notes": []}]}"""), "t.json: $.loops.layers[0].bars: expected a whole number from 1 to 4" },
        { Loops("""{"song": 0, "layers": [{"bars": 1, "volume": 1, "notes": [{"bar": 1, "into": 0, "action": "Left", "clip": "sounds/song0_L.wav", "gain": 1}]}]}"""),
          "t.json: $.loops.layers[0].notes[0].bar: expected a whole number from 0 to 0" },
        { Loops("""{"song": 0, "layers": [{"bars": 1, "volume": 1, "notes": [{"bar": 0, "into": 1, "action": "Left", "clip": "sounds/song0_L.wav", "gain": 1}]}]}"""),
          "t.json: $.loops.layers[0].notes[0].into: expected a share of the bar from 0 up to 1" },
        { Loops("""{"song": 0, "layers": [{"bars": 1, "volume": 1, "notes": [{"bar": 0, "into": 0, "action": "Left", "clip": "../../x.wav", "gain": 1}]}]}"""),
          "t.json: $.loops.layers[0].notes[0].clip: \"../../x.wav\" is not a sound of the game" },
        { Loops("""{"song": 0, "layers": [{"bars": 1, "volume": 2, "notes": []}]}"""), "t.json: $.loops.layers[0].volume: expected a volume from 0 to 1" },
        { Loops($$"""{"song": 0, "layers": [{{string.Join(", ", Enumerable.Repeat($$"""{"bars": 1, "volume": 1, "notes": [{{LoopNote}}]}""", 9))}}]}"""),
          "t.json: $.loops.layers[8]: a take holds at most 8 layers" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1, "bpm": 250, "swing": 0, "swingOn": 16, "madeBpm": 132, "madeSwing": 0, "madeSwingOn": 16}"""),
          "t.json: $.presses[0].bpm: expected a whole number from 60 to 200" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1, "bpm": 120, "swing": 30, "swingOn": 12, "madeBpm": 132, "madeSwing": 0, "madeSwingOn": 16}"""),
          "t.json: $.presses[0].swingOn: expected 8 or 16" },
        { Take("""{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 1, "bpm": 120, "swing": 30, "swingOn": 8}"""),
          "t.json: $.presses[0].madeSwingOn: expected a whole number from 8 to 16" },
    };

    /// <summary>A file written before layers had a volume (version 3) plays its layers at full
    /// volume; one written now says a layer's volume only where it is not full.</summary>
    [Fact]
    public void ALayersVolume_IsFullInOlderFiles_AndWrittenOnlyWhereItIsNot()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("old.json"), """
            {"format": "arrowtone-take", "version": 3, "name": "t", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000, "length": 1000,
             "presses": [{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 0.8, "layer": 1}]}
            """);
        // The press names a layer but no volume, so the 1 can only come from the reader's default.
        Assert.Equal(1f, TakeFile.Read(folder.File("old.json")).Presses.Single().Volume);

        TakeFile.Write(folder.File("new.json"), Sample);
        string text = File.ReadAllText(folder.File("new.json"));
        // Sample has seven presses and one match is allowed, so a volume of 1 written out for any
        // of the others fails the test.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"volume\""));
        // The float must be written in its short form, not widened to a double with a tail of
        // digits.
        Assert.Contains("\"volume\": 0.3", text);
    }

    /// <summary>A byte order mark before the text is fine, as in the preference file.</summary>
    [Fact]
    public void TakeWithAByteOrderMark_Reads()
    {
        using var folder = new TempFolder();
        TakeFile.Write(folder.File("t.json"), Sample);
        // The array is built, and the file read to its end, before WriteAllBytes opens the same
        // path for writing. Only one mark is accepted: a text with two is among the broken takes.
        File.WriteAllBytes(folder.File("t.json"), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(folder.File("t.json"))]);

        Assert.Equal(Sample.Presses, TakeFile.Read(folder.File("t.json")).Presses);
    }

    /// <summary>The header announces the length before the first sample, so a pipe can take the
    /// file; past 4 GiB of samples it is RF64, whose ds64 chunk holds the 64-bit sizes.</summary>
    [Theory]
    [InlineData(48_000L, false)]
    [InlineData(1_073_741_814L, false)]
    [InlineData(1_073_741_815L, true)]
    [InlineData(48_000L * 60 * 60 * 24, true)]
    public void WavHeader_CountsEveryFrame_AndIsRf64PastFourGiB(long frames, bool rf64)
    {
        var h = WavWriter.Header(48_000, frames);
        string Tag(int at) => System.Text.Encoding.ASCII.GetString(h, at, 4);
        // Two channels of 16 bits make 4 bytes a frame. The 32-bit size at offset 4 counts 36
        // header bytes too, and that sum sets the limit: 1,073,741,814 frames give 4,294,967,292,
        // which still fits, while one frame more gives 4,294,967,296, one past the largest uint.
        long data = frames * 4;
        if (!rf64)
        {
            Assert.Equal((44, "RIFF", "WAVE", "data"), (h.Length, Tag(0), Tag(8), Tag(36)));
            Assert.Equal((uint)(36 + data), BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4)));
            Assert.Equal((uint)data, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(40)));
            return;
        }
        // The ds64 chunk takes 36 bytes, 8 of head and 28 of body, which moves the format chunk
        // from 12 to 48 and makes the header 80 bytes instead of 44.
        Assert.Equal((80, "RF64", "WAVE", "ds64", "fmt ", "data"), (h.Length, Tag(0), Tag(8), Tag(12), Tag(48), Tag(72)));
        // All bits set tells a reader to take the real size from ds64; the data chunk's own size
        // at offset 76 is marked the same way.
        Assert.Equal(uint.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4)));
        Assert.Equal(28u, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(16)));
        // The size leaves out the first 8 bytes of the file, hence 72 of the header's 80.
        Assert.Equal((ulong)(72 + data), BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(20)));
        Assert.Equal((ulong)data, BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(28)));
        Assert.Equal((ulong)frames, BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(36)));
        Assert.Equal(uint.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(76)));
        // The format chunk is the plain file's, at its own place.
        Assert.Equal(WavWriter.Header(48_000, 1).AsSpan(12, 24).ToArray(), h.AsSpan(48, 24).ToArray());
    }

    /// <summary>A cancelled export stops at its next block and leaves no file, neither its own
    /// nor the temporary one; a file already there stays as it was.</summary>
    [Fact]
    public void CancelledExport_LeavesNoFile_AndTheOldOneAsItWas()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("out.wav"), "old");
        using var cancel = new CancellationTokenSource();
        // Ten minutes of frames, 28,800,000, against the sample's 90,000.
        var take = Sample with { Length = 48_000L * 600 };

        // The token is cancelled from the progress callback, so the export is already under way
        // when it has to stop. Later calls may cancel again, which does nothing. ThrowsAny also
        // accepts types derived from OperationCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => TakeExport.Render(take, Content, folder.File("out.wav"), "t.json",
            p => { if (p > 0.01) cancel.Cancel(); }, cancel: cancel.Token));

        // The old file must be the only one there, and its text unchanged: output may not reach
        // the final path before the export has finished.
        Assert.Equal(["out.wav"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal("old", File.ReadAllText(folder.File("out.wav")));
    }

    /// <summary>A take with no presses whose loop layers are <paramref name="loops"/>.</summary>
    private static string Loops(string loops) =>
        $$"""{"format": "arrowtone-take", "version": 6, "name": "x", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000, "length": 1000, "presses": [], "loops": {{loops}}}""";

    /// <summary>
    /// A note the reader has no fault to find with, so that the row with nine layers fails on their
    /// number and not on what they hold.
    /// </summary>
    private const string LoopNote = """{"bar": 0, "into": 0.25, "action": "Left", "clip": "sounds/song0_L.wav", "gain": 0.8}""";

    /// <summary>
    /// Shares its name with the Take type; a call with a string means this method. The length of
    /// 1000 is the upper limit for a press's "at", as the row with 99999999 shows. The version
    /// stays 1 even for rows with a volume or a tempo, so those members are checked whatever
    /// version the text claims.
    /// </summary>
    private static string Take(string presses) =>
        $$"""{"format": "arrowtone-take", "version": 1, "name": "x", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000, "length": 1000, "presses": [{{presses}}]}""";

    [Theory]
    [MemberData(nameof(BrokenTakes))]
    public void BrokenTake_IsOneLineNamingTheFileAndTheJsonPath(string text, string message)
    {
        // Parse works on bytes, so "t.json" need not exist: the name only goes into the message.
        // Throws wants exactly TakeException, so a JSON or format exception let through fails the
        // test.
        var e = Assert.Throws<TakeException>(() => TakeFile.Parse("t.json", System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void TakeNamingASoundTheGameDoesNotHave_IsRefusedAtExport_AndNoFileIsLeft()
    {
        using var folder = new TempFolder();
        // Built in memory, so the clip's name does not pass through the JSON reader and the
        // refusal has to come from the export itself.
        var take = Sample with { Presses = [new(0, "Left", 0, "sounds/nothing.wav", 1)] };

        var e = Assert.Throws<TakeException>(() => TakeExport.Render(take, Content, folder.File("out.wav"), "t.json"));

        // The message has the same form as the reader's, with the file name taken from Render's
        // last argument.
        Assert.Equal("t.json: $.presses[0].clip: the game has no sound \"sounds/nothing.wav\"", e.Message);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
