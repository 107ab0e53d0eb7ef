using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Content;
using Arrowtone.Rhythm;

namespace Arrowtone.Tests.Window;

/// <summary>The beat in the real window, heard at the sink.</summary>
public class BeatWindowTests
{
    /// <summary>A clip as the mixer plays it, mono, at <paramref name="gain"/>.</summary>
    internal static float[] Mono(string clip, float gain, int frames)
    {
        var pcm = PcmClip.Load(Path.Combine(ContentLibrary.DefaultRoot, clip));
        return [.. Enumerable.Range(0, Math.Min(frames, pcm.Frames)).Select(i => pcm.Stereo[2 * i] * gain)];
    }

    /// <summary>The lag in [<paramref name="from"/>, <paramref name="to"/>] where
    /// <paramref name="template"/> best matches <paramref name="heard"/>.</summary>
    internal static long BestLag(float[] heard, float[] template, long from, long to)
    {
        long best = from;
        double bestScore = double.NegativeInfinity;
        for (long lag = Math.Max(0, from); lag <= to && lag + template.Length <= heard.Length; lag++)
        {
            double score = 0;
            for (int i = 0; i < template.Length; i++)
                score += heard[lag + i] * template[i];
            if (score > bestScore)
                (bestScore, best) = (score, lag);
        }
        return best;
    }

    /// <summary>The groove of one bar clip at the sink, bar line by bar line: where each line of
    /// <paramref name="grid"/> was heard (each found near where the last one puts it, so a break
    /// that dropped frames moves the lines after it, not the finding), and the sink with the
    /// groove taken out (<see cref="Residual"/>), which leaves the phrases.</summary>
    internal sealed class HeardGroove
    {
        /// <summary>The last second and a half of the game's sound is left out: the game closes in
        /// it, and a sound cut by the close is no note to find.</summary>
        private const int Ending = Mixer.SampleRate * 3 / 2;

        private readonly BeatGrid _grid;
        /// <summary>Where the game's sound ends at the sink, less <see cref="Ending"/>: the game
        /// may close well before the recording does.</summary>
        private readonly long _until;
        public List<long> Lines { get; } = [];
        public float[] Residual { get; }
        public bool[] GapsOf { get; }

        /// <param name="breaks">Where the sound server said it ran out of the game's sound
        /// (<see cref="Breaks"/>), in the game's frames: marked as breaks where they were heard.</param>
        public HeardGroove(float[] heard, Tempo tempo, BeatGrid grid, IEnumerable<long>? breaks = null)
        {
            _grid = grid;
            _until = Array.FindLastIndex(heard, h => h != 0) - Ending;
            GapsOf = Gaps(heard);
            var bar = Mono(tempo.Bars![0]!.Path, tempo.Volume, int.MaxValue);
            var head = bar[..4096];
            int onset = Array.FindIndex(heard, h => Math.Abs(h) > 0.01f);
            Assert.True(onset >= 0, "the groove was not heard");
            Lines.Add(BestLag(heard, head, onset - 480, onset + 480));
            while (Lines[^1] + grid.BarFrames + 4096 + 960 < heard.Length)
                Lines.Add(BestLag(heard, head, Lines[^1] + grid.BarFrames - 960, Lines[^1] + grid.BarFrames + 960));
            float gain = (float)(heard.Skip((int)Lines[0]).Take(4096).Zip(head, (h, t) => (double)h * t).Sum() / head.Sum(t => (double)t * t));
            MarkBreaks(GapsOf, (breaks ?? []).Select(frame => frame < grid.Origin ? Lines[0] - (grid.Origin - frame) : SinkOfLine(frame)));
            Residual = (float[])heard.Clone();
            foreach (long line in Lines)
                for (int i = 0; i < bar.Length && line + i < Residual.Length; i++)
                    Residual[line + i] -= gain * bar[i];
        }

        /// <summary>Where frame <paramref name="frame"/> of the game's clock was heard, from its bar
        /// line's place at the sink (the last line heard for a frame past them).</summary>
        private long SinkOfLine(long frame)
        {
            int k = (int)Math.Min((frame - _grid.Origin) / _grid.BarFrames, Lines.Count - 1);
            return Lines[k] + (frame - _grid.Origin - k * _grid.BarFrames);
        }

        /// <summary>Where frame <paramref name="frame"/> of the game's clock was heard: its bar
        /// line's place at the sink and its way into the bar; null where a break lies between the
        /// line and the <paramref name="length"/> samples after the frame, or past the lines heard,
        /// or in the game's last moments before it closed.</summary>
        public long? SinkOf(long frame, int length)
        {
            long k = (frame - _grid.Origin) / _grid.BarFrames;
            if (frame < _grid.Origin || k >= Lines.Count)
                return null;
            long at = Lines[(int)k] + (frame - _grid.Origin - k * _grid.BarFrames);
            return AnyGap(GapsOf, Lines[(int)k] - 960, at + length + 960 - (Lines[(int)k] - 960)) || at + length + 960 > _until ? null : at;
        }
    }

    /// <summary>True when any of the <paramref name="length"/> samples from <paramref name="from"/>
    /// lies in one of <see cref="Gaps"/>.</summary>
    internal static bool AnyGap(bool[] gaps, long from, long length)
    {
        for (long i = Math.Max(0, from); i < from + length && i < gaps.Length; i++)
            if (gaps[i])
                return true;
        return false;
    }

    /// <summary>The game's frames near which the sound server said it ran out of the game's sound.</summary>
    internal static IEnumerable<long> Breaks(GameProcess.Result run) => run.Events("audio.break").Select(e => e.GetProperty("at").GetInt64());

    /// <summary>Marks in <paramref name="gaps"/> the samples around each place at the sink where
    /// the server said it ran dry (<paramref name="sinkPlaces"/>): from 10 ms before (the frames
    /// it was sent and had not played) to 100 ms after. As it plays again the server rewinds its
    /// sink over the silence it played, which can leave no run of silence and still move the
    /// sound after it by a millisecond or two.</summary>
    internal static void MarkBreaks(bool[] gaps, IEnumerable<long> sinkPlaces)
    {
        foreach (long at in sinkPlaces)
        {
            long from = Math.Clamp(at - Mixer.SampleRate / 100, 0, gaps.Length), to = Math.Clamp(at + Mixer.SampleRate / 10, 0, gaps.Length);
            Array.Fill(gaps, true, (int)from, (int)(to - from));
        }
    }

    /// <summary>The samples of <paramref name="heard"/> that lie in a run of digital silence of
    /// at least <paramref name="run"/> samples between its first sound and its last: where the
    /// sound broke up (the groove never falls silent that long).</summary>
    internal static bool[] Gaps(float[] heard, int run = 24)
    {
        var gaps = new bool[heard.Length];
        int first = Array.FindIndex(heard, h => h != 0), last = Array.FindLastIndex(heard, h => h != 0);
        for (int i = Math.Max(first, 0), start = -1; i <= last; i++)
        {
            if (heard[i] == 0)
            {
                if (start < 0)
                    start = i;
                continue;
            }
            if (start >= 0 && i - start >= run)
                Array.Fill(gaps, true, start, i - start);
            start = -1;
        }
        return gaps;
    }

    /// <summary>B with real input starts the groove on a bar line, and B again stops it at
    /// once: heard at the sink from the line it was set on, and silent just after the stop.</summary>
    [SkippableFact]
    public void TheBKey_StartsTheGrooveOnABarLine_AndStopsIt()
    {
        GameProcess.RequireDisplay();
        using var recorder = SinkRecorder.TryStart();
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        using var game = LiveGame.Start(folder, folder.File("prefs.json"));
        game.Send("key --window %@ b");
        game.WaitFor("beat.start");
        // Two seconds of the groove on the sink's clock, then B again; then a second to hear
        // that nothing rings on.
        recorder!.WaitForSeconds(2, after: recorder.WaitForSound(300));
        game.Send("key --window %@ b");
        game.WaitFor("beat.stop");
        recorder.WaitForSeconds(1);
        var run = game.Close();
        var heard = recorder.StopAndRecord();

        Assert.True(run.ExitCode == 0, run.Output);
        var start = run.Events("beat.start").Single();
        var stop = run.Events("beat.stop").Single();
        long played = stop.GetProperty("at").GetInt64() - start.GetProperty("at").GetInt64();
        Assert.True(played >= 2 * Mixer.SampleRate, $"the groove stopped {played} frames after its first bar line, before B was pressed again");
        var sounds = SinkRecorder.Sounds(heard, 300, gapSeconds: 0.3);
        Assert.True(sounds.Count == 1, $"heard {sounds.Count} stretches of sound: {string.Join(", ", sounds)}");
        // Heard from its first bar line to the stop, and a 5 ms fade after it: no bar rings on.
        double seconds = played / (double)Mixer.SampleRate;
        Assert.InRange(sounds[0].Length, seconds - 0.1, seconds + 0.05);
        Assert.True(File.ReadAllText(folder.File("settings.json")).Contains("\"Beat\": 0"), "the stopped beat is not the kept setting");
    }
}

/// <summary>The beat at the sink for a minute: a class of its own, since it is the longest
/// test and runs beside the others.</summary>
[LongRunning(90)]
public class BeatMinuteTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Over a minute of the groove, every bar line at the sink lies exactly a whole
    /// number of bars of the tempo from the first (no sample of drift); then, with snap to the
    /// sixteenth, every snapped press starts within 1 ms of its grid line.</summary>
    [SkippableFact]
    public void BarLinesAreWholeBarsApartForAMinute_AndSnappedPressesStartOnTheirLines_AtTheSink()
    {
        GameProcess.RequireDisplay();
        int? rate = SinkRecorder.SinkRate();
        Skip.If(rate == null, "no sound server to listen to");
        using var recorder = SinkRecorder.TryStart(rate.Value);
        Skip.If(recorder == null, "no sound server to listen to");
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{"Beat": 1, "Snap": 3, "SnapMode": 1}""");
        // The beat for the minute measured from its third bar (the groove starts about a second
        // in, later on an idle sink: that minute ends by 66 s), then Left pressed every 0.9 s for
        // fourteen seconds, then six seconds more, so the bar lines around the last press are heard whole.
        var script = Enumerable.Range(0, 16).Select(i => $"{4000 + i * 54 + i % 5} keys Left").Append("5190 quit").ToArray();
        var run = GameProcess.Run(folder, script, folder.File("prefs.json"), ["--scene", "1", "--settings", folder.File("settings.json"), "--ads", "nofill"]);
        var heard = recorder.StopAndRecord().Select(s => s / 32768f).ToArray();
        Assert.True(run.ExitCode == 0, run.Output);

        double scale = rate.Value / (double)Mixer.SampleRate;
        long firstBar = run.Events("beat.start").Single().GetProperty("at").GetInt64();
        var tempo = TestContent.TempoOf(0);
        var grid = tempo.Grid(firstBar, 0);
        var bars = tempo.Bars!.Select(b => BeatWindowTests.Mono(b!.Path, tempo.Volume, 4096)).ToArray();

        // Every bar line heard, each found near where the last one found puts it. A break on a
        // busy machine is silence at the sink, and the frames that fell in it are dropped: it
        // moves no line, but a line whose sound lies in one cannot be found. Such a line is left
        // out of the check (placed where the last one found puts it) and counted.
        var gaps = BeatWindowTests.Gaps(heard);
        bool Broken(long from, long length) => BeatWindowTests.AnyGap(gaps, from, length);
        int onset = Array.FindIndex(heard, s => Math.Abs(s) > 0.01f);
        Assert.True(onset >= 0, "the groove was not heard");
        var lines = new List<long> { BeatWindowTests.BestLag(heard, bars[0], onset - 480, onset + 480) };
        BeatWindowTests.MarkBreaks(gaps, BeatWindowTests.Breaks(run).Select(frame => lines[0] + (long)Math.Round((frame - firstBar) * scale)));
        var broken = new List<bool> { false };
        (int K, long At) last = (0, lines[0]);
        while (lines[^1] + 2 * grid.BarFrames * scale + 4096 < heard.Length)
        {
            int k = lines.Count;
            long expected = last.At + (long)Math.Round((k - last.K) * grid.BarFrames * scale);
            broken.Add(Broken(expected - 960, 4096 + 2 * 960));
            // 20 ms either side: a line the sound's first busy seconds moved (a break as the
            // sink starts, in the bars left out below) is followed, not lost.
            lines.Add(broken[k] ? expected : BeatWindowTests.BestLag(heard, bars[k % bars.Length], expected - 960, expected + 960));
            if (!broken[k])
                last = (k, lines[k]);
        }
        // The minute from the third bar on, once the game has settled in: each line exactly a
        // whole number of bars from that bar's.
        int from = Enumerable.Range(2, lines.Count - 2).First(k => !broken[k]);
        var deviations = new List<double>();
        int minute = 0;
        for (int k = from + 1; k < lines.Count && (k - from - 1) * grid.BarFrames < 60 * Mixer.SampleRate; k++, minute++)
            if (!broken[k])
                deviations.Add(lines[k] - (lines[from] + (k - from) * grid.BarFrames * scale));
        output.WriteLine($"sink at {rate} Hz; {minute + 1} bar lines over {minute * grid.BarFrames / (double)Mixer.SampleRate:F2} s, " +
            $"{minute - deviations.Count} of them in a break; {grid.BarFrames} frames a bar; deviation from whole bars: max {deviations.Max(Math.Abs):F2} samples, " +
            $"last bar {deviations[^1]:F2} samples; the first bars: " +
            string.Join(" ", Enumerable.Range(1, from).Select(k => (lines[k] - lines[k - 1] - grid.BarFrames * scale).ToString("F0"))));
        // What the game said of its sound (a break, the buffer growing) explains a line that moved.
        output.WriteLine(string.Join("\n", run.Output.Split('\n').Where(l => l.Contains("sound") || l.Contains("AUDIOSTATS"))));
        Assert.True(minute * grid.BarFrames >= 60 * Mixer.SampleRate, "the groove was heard for less than a minute");
        Assert.True(3 * deviations.Count >= 2 * minute, $"the sound broke up on {minute - deviations.Count} of the minute's {minute} bar lines: too often to hear its tempo");
        if (deviations.Any(d => Math.Abs(d) > 1))
            output.WriteLine($"what the sink heard, kept for a look: {Keep(heard, rate.Value)}");
        Assert.All(deviations, d => Assert.True(Math.Abs(d) <= 1, $"a bar line {d:F2} samples off the tempo ({string.Join(" ", deviations)})"));

        // The snapped presses, against the groove's bar lines: the groove is taken out of what
        // was heard, then each press's sound is found near where its line falls.
        // The groove's level at the sink, from a bar of the settled minute.
        var settled = bars[from % bars.Length];
        float gain = (float)(heard.Skip((int)lines[from]).Take(settled.Length).Zip(settled, (h, t) => (double)h * t).Sum()
            / settled.Sum(t => (double)t * t));
        var residual = (float[])heard.Clone();
        var fullBars = tempo.Bars!.Select(b => BeatWindowTests.Mono(b!.Path, tempo.Volume, int.MaxValue)).ToArray();
        for (int k = 0; k < lines.Count; k++)
        {
            var bar = fullBars[k % fullBars.Length];
            for (int i = 0; i < bar.Length && lines[k] + i < residual.Length; i++)
                residual[lines[k] + i] -= gain * bar[i];
        }
        var phrase = BeatWindowTests.Mono("sounds/song0_L.wav", 0.8f, 2400);
        var snaps = run.Events("beat.snap").ToList();
        var snapped = snaps.Where(e => e.GetProperty("snapped").GetBoolean()).Select(e => e.GetProperty("at").GetInt64()).ToList();
        // A press just after a line (within the snap's grace) plays at once, unsnapped, and so
        // does one whose line the sound card has already taken into its buffers: about one in
        // four, more while a busy machine has grown the buffer. Enough are left to check.
        Assert.True(snapped.Count >= 4, $"only {snapped.Count} of {snaps.Count} presses were snapped");
        var offsets = new List<double>();
        foreach (long line in snapped)
        {
            Assert.Equal(0, (line - firstBar) % grid.Sixteenth);
            int k = (int)((line - firstBar) / grid.BarFrames);
            double expected = lines[k] + (line - firstBar - k * grid.BarFrames) * scale;
            if (Broken((long)expected - 960, phrase.Length + 2 * 960))
                continue;
            long found = BeatWindowTests.BestLag(residual, phrase, (long)expected - 960, (long)expected + 960);
            offsets.Add((found - expected) / rate.Value * 1000);
        }
        output.WriteLine($"{snapped.Count} of {snaps.Count} presses snapped, {snapped.Count - offsets.Count} of them in a break; start against their line: " +
            $"max {offsets.DefaultIfEmpty(0).Max(Math.Abs):F3} ms ({string.Join(", ", offsets.Select(o => o.ToString("F3")))})");
        Assert.True(2 * offsets.Count >= snapped.Count, $"the sound broke up on {snapped.Count - offsets.Count} of {snapped.Count} snapped presses: too often to hear them");
        if (offsets.Any(o => Math.Abs(o) > 1))
            output.WriteLine($"what the sink heard, kept for a look: {Keep(heard, rate.Value)}");
        Assert.All(offsets, o => Assert.True(Math.Abs(o) <= 1, $"a snapped press started {o:F3} ms off its line"));
    }

    /// <summary>Writes <paramref name="heard"/> to a mono 16-bit WAV in the temporary folder,
    /// which outlives the test, and returns its path: a line off its place is best looked at.</summary>
    private static string Keep(float[] heard, int rate)
    {
        string path = Path.Combine(Path.GetTempPath(), $"arrowtone-beat-minute-{Environment.ProcessId}-{DateTime.UtcNow:HHmmss}.wav");
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        file.Write(36 + 2 * heard.Length);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(rate);
        file.Write(2 * rate);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(2 * heard.Length);
        foreach (float h in heard)
            file.Write((short)Math.Clamp(Math.Round(h * 32768), short.MinValue, short.MaxValue));
        return path;
    }
}
