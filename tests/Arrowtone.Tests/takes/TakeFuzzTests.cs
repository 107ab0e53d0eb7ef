/*
 * Feeds one generated take file per seed through reading, playback and export. Make builds the
 * bytes from a seeded Random, handing the single-field changes to Mutate, and the test loop then
 * sorts each file into played, refused or refused at export. One headless host and one recorder
 * serve the whole run, so playback is stopped before the next file is read. Only TakeException,
 * and at export a cancellation, is caught; anything else that is thrown fails the test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Arrowtone.Platform.Content;
using Arrowtone.Takes;
using Arrowtone.Tests.Runtime;
using Xunit.Abstractions;

namespace Arrowtone.Tests.Takes;

/// <summary>
/// Broken take files: random bytes, a good take cut short or with bytes flipped, wrong versions,
/// huge and negative frames, deep JSON, sounds and actions the content does not have. Whatever
/// the file, it either reads, plays on the stage without a fault and exports (or is refused at
/// export in one line naming the file), or it is refused in one line naming the file; and the
/// file is byte-identical afterwards either way. The seeds are fixed; ARROWTONE_FUZZ_CASES runs more.
/// </summary>
public class TakeFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two seconds at 48000 frames a second, with three presses: one plain, one with from and
    /// until, one with a pose. The mutations start from this text, so it has to be a take that
    /// reads.
    /// </summary>
    private const string Good = """
        {"format": "arrowtone-take", "version": 2, "name": "jam", "created": "2026-12-30T08:00:00+00:00", "sampleRate": 48000, "length": 96000,
         "presses": [{"at": 0, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 0.8},
                     {"at": 24000, "action": "Beat", "song": 0, "clip": "sounds/song0_B1.wav", "gain": 0.8, "from": 1200, "until": 90000},
                     {"at": 48000, "action": "Star", "song": 2, "clip": "sounds/song2_QQ.wav", "gain": 0.5, "pose": "PoseQQ"}]}
        """;

    [Fact]
    public void AnyTakeFile_PlaysAndExports_OrIsNamedInOneLine_AndIsLeftByteIdentical()
    {
        // Unset or not a number means 300 cases.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("ARROWTONE_FUZZ_CASES"), out int n) ? n : 300;
        int played = 0, refused = 0, refusedAtExport = 0;
        using var folder = new TempFolder();
        using var host = new Platform.Headless.HeadlessHost(TestContent.Library, TestContent.StageScene, seed: 1, audio: new RecordingAudio());
        host.Step();
        var recorder = host.Get<Recorder>("Recorder");
        for (int seed = 0; seed < cases; seed++)
        {
            // The same generator goes on to decide when the export is cancelled, so an extra draw
            // in Make or Mutate also shifts that.
            var random = new Random(seed);
            byte[] bytes = Make(random);
            string file = folder.File($"take-{seed}.json");
            File.WriteAllBytes(file, bytes);
            // Carries the seed and at most the first 80 bytes into failure messages; the Min keeps
            // the range inside shorter files.
            string at = $"seed {seed} ({Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, 80)])})";

            Take take;
            try
            {
                take = TakeFile.Read(file);
            }
            catch (TakeException e)
            {
                Assert.StartsWith(file, e.Message);
                Assert.DoesNotContain('\n', e.Message);
                // Checked here as well because the continue skips the checks at the end of the
                // loop.
                Assert.Equal(bytes, File.ReadAllBytes(file));
                refused++;
                continue;
            }

            recorder.Play(take);
            host.Step(5);
            recorder.StopPlayback();
            // The count belongs to the shared host and is compared with zero, which works per seed
            // because the first fault ends the test.
            Assert.True(host.Runtime.FaultCount == 0, $"{at}: playing it faulted");

            // A long take is cut off after a few blocks: it exports as far as that, and leaves nothing.
            using var cancel = new CancellationTokenSource();
            string wav = folder.File($"take-{seed}.wav");
            try
            {
                // Each progress report strictly between 0 and 1 has a one in four chance of
                // cancelling. An export that makes no such report always runs to its end.
                TakeExport.Render(take, ContentLibrary.DefaultRoot, wav, file, p => { if (p > 0 && p < 1 && random.Next(4) == 0) cancel.Cancel(); }, cancel: cancel.Token);
                // 44 bytes is the header of a plain PCM WAV: 12 for RIFF and WAVE, 24 for the
                // format chunk, 8 for the data chunk's head.
                Assert.True(new FileInfo(wav).Length >= 44, at);
                played++;
            }
            catch (OperationCanceledException)
            {
                Assert.False(File.Exists(wav), $"{at}: a cancelled export left its file");
                // A cancelled export counts as played, since the take had been read, played and
                // accepted for rendering.
                played++;
            }
            catch (TakeException e)
            {
                Assert.StartsWith(file, e.Message);
                Assert.DoesNotContain('\n', e.Message);
                refusedAtExport++;
            }
            Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
            // Does nothing when the export left no file, as after a cancellation.
            File.Delete(wav);
        }
        output.WriteLine($"{cases} files: {played} played and exported, {refusedAtExport} refused at export, {refused} refused");
        // With 300 cases this asks for more than 30 played and more than 75 refused on reading;
        // refusals at export count towards neither.
        Assert.True(played > cases / 10 && refused > cases / 4, "the cases should cover both kinds");
    }

    private static byte[] Make(Random random)
    {
        byte[] good = Encoding.UTF8.GetBytes(Good);
        // Draws 5 to 8 fall to the default, so about four files in nine are still well-formed JSON
        // with one field changed.
        switch (random.Next(9))
        {
            case 0:
                // The length runs from 0 to 199, so an empty file can come up.
                return [.. Enumerable.Range(0, random.Next(200)).Select(_ => (byte)random.Next(256))];
            case 1:
                return good[..random.Next(good.Length)];
            case 2:
                var flipped = (byte[])good.Clone();
                // One to three writes, which may hit the same place or put back the byte already
                // there.
                for (int i = random.Next(1, 4); i > 0; i--)
                    flipped[random.Next(flipped.Length)] = (byte)random.Next(256);
                return flipped;
            case 3:
                // 2000 arrays deep, far past the 64 levels System.Text.Json allows by default.
                return Encoding.UTF8.GetBytes(new string('[', 2000) + new string(']', 2000));
            case 4:
                // The good take unchanged behind a UTF-8 byte order mark.
                return [0xEF, 0xBB, 0xBF, .. good];
            default:
                return Encoding.UTF8.GetBytes(Mutate(random).ToJsonString());
        }
    }

    /// <summary>The good take with one field given a value of the kinds that break things.</summary>
    private static JsonNode Mutate(Random random)
    {
        var take = JsonNode.Parse(Good)!;
        // The two large products are one frame over a day at 48000 a second and exactly a day
        // (4,147,200,000, already too big for an int). The null entry writes a JSON null; it does
        // not remove the field.
        JsonNode?[] values = [JsonValue.Create(-1), JsonValue.Create(0), JsonValue.Create(long.MaxValue), JsonValue.Create(long.MinValue),
            JsonValue.Create(1e30), JsonValue.Create(2.5), JsonValue.Create(48000L * 60 * 60 * 24 + 1), JsonValue.Create(48000L * 60 * 60 * 24),
            JsonValue.Create("2"), null, JsonValue.Create(true), new JsonArray(), new JsonObject(), JsonValue.Create(3), JsonValue.Create(1)];
        string[] clips = ["sounds/nothing.wav", "sounds/../prefs.json", "/etc/passwd", "sounds/song0_L.WAV", "images/ui/btn_left.png", "sounds/song3_B2.wav", ""];
        // Drawn even when the change below is not to a press; moving it would change which file a
        // seed gives.
        var press = take["presses"]!.AsArray()[random.Next(3)]!.AsObject();
        switch (random.Next(6))
        {
            case 0:
                take["version"] = values[random.Next(values.Length)]?.DeepClone();
                break;
            case 1:
                take[new[] { "length", "sampleRate", "created", "name" }[random.Next(4)]] = values[random.Next(values.Length)]?.DeepClone();
                break;
            case 2:
                // Setting a key the press lacks adds it, so a plain press can gain an until
                // without a from.
                press[new[] { "at", "from", "until", "gain", "song", "pose" }[random.Next(6)]] = values[random.Next(values.Length)]?.DeepClone();
                break;
            case 3:
                press["clip"] = clips[random.Next(clips.Length)];
                break;
            case 4:
                // Beat and Star are actions the good take uses, so these can leave a press
                // unchanged or pair it with another action's clip.
                press["action"] = new[] { "Bogus", "", "Beat", "Star" }[random.Next(4)];
                break;
            default:
                take.AsObject().Remove(new[] { "presses", "format", "length" }[random.Next(3)]);
                break;
        }
        return take;
    }
}
