using System.Numerics;
using Arrowtone.Navigation;
using Arrowtone.Own;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Headless;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.Storage;
using Arrowtone.Platform.UI;
using Arrowtone.Takes;

namespace Arrowtone.Tests.Own;

/// <summary>The player's own song: a sound file dropped on an action's button becomes that
/// action's sound there, kept between launches; a take that played it plays it still when the
/// action gets another; a file that is no sound, or a drop beside the buttons, changes nothing.</summary>
public class MySoundsTests
{
    private const int Rate = 48_000;

    /// <summary>A 16-bit stereo WAV: 0.3 s of silence, then <paramref name="hz"/> at a third of full scale for 0.4 s.</summary>
    private static void Tone(string path, double hz)
    {
        int lead = Rate * 3 / 10, frames = lead + Rate * 4 / 10;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + frames * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Rate);
        w.Write(Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        for (int f = 0; f < frames; f++)
        {
            short s = f < lead ? (short)0 : (short)(10_000 * Math.Sin(2 * Math.PI * hz * (f - lead) / Rate));
            w.Write(s);
            w.Write(s);
        }
    }

    private static HeadlessHost Stage(string sounds)
    {
        var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), soundsFolder: sounds);
        host.Step();
        return host;
    }

    private static Vector2 Centre(HeadlessHost host, string button) =>
        host.Object(button).WorldRect(host.Get<Button>(button).Size) is var r ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : default;

    private static string Notice(HeadlessHost host) => host.Get<Text>("LoopNotice").Value;

    private static void Drop(HeadlessHost host, string file, string button)
    {
        host.MouseAt(Centre(host, button)).Step();
        int before = host.Trace.Events.Count;
        host.Runtime.Open(file);
        Assert.True(host.StepUntil(() => host.Trace.Events.Skip(before).Any(e => e.Event == "mysounds.kept") ||
            host.Log.Lines.Any(l => l.Text.Contains(Path.GetFileName(file)))), "the dropped file was never answered");
        host.Step(2);
    }

    [Fact]
    public void ASoundDroppedOnAButton_IsThatActionsSound_KeptBetweenLaunches_AndATakeKeepsTheOldOne()
    {
        using var folder = new TempFolder();
        string sounds = folder.File("sounds");
        Tone(folder.File("beatbox.wav"), 330);
        Tone(folder.File("again.wav"), 550);
        File.WriteAllText(folder.File("notes.txt"), "not a sound\n");
        string first;
        byte[] exported;
        using (var host = Stage(sounds))
        {
            var mine = host.Get<MySounds>("MySounds");
            host.Get<Syt>("MenuSystem").b = mine.SongIndex;
            host.Step();
            Assert.True(host.Object("LeftButtonEmpty").ActiveInHierarchy, "an action with no sound of the player's does not say so");

            Drop(host, folder.File("beatbox.wav"), "LeftButton");

            first = Assert.IsType<string>(mine.ClipOf(Actions.Left));
            Assert.True(OwnSounds.IsOwn(first));
            Assert.Equal("beatbox.wav is your Left sound now", Notice(host));
            Assert.Equal((false, true), (host.Object("LeftButtonEmpty").ActiveInHierarchy, host.Object("DownButtonEmpty").ActiveInHierarchy));
            int before = host.Trace.Events.Count;
            host.Keys(KeyCode.LeftArrow).Step(2);
            Assert.Contains(host.Trace.Events.Skip(before), e => e.Event == "sound" && (string?)e["clip"] == first);
            // Another song plays its own sounds, and says nothing under its buttons.
            host.Get<Syt>("MenuSystem").b = 0;
            host.Step();
            Assert.False(host.Object("LeftButtonEmpty").ActiveInHierarchy);

            // No sound, and a drop beside the buttons: said, and nothing changes.
            Drop(host, folder.File("notes.txt"), "UpButton");
            Assert.Equal("notes.txt is no sound the game reads (WAV, FLAC, Ogg or MP3)", Notice(host));
            host.MouseAt(new Vector2(640, 400)).Step();
            host.Runtime.Open(folder.File("again.wav"));
            host.Step(2);
            Assert.Equal("To make again.wav yours, drop it on one of the five buttons", Notice(host));
            Assert.Equal([Actions.Left], new[] { Actions.Left, Actions.Down, Actions.Up, Actions.Right, Actions.Star }.Where(a => mine.ClipOf(a) != null));
        }
        var take = new Take("mine", DateTimeOffset.UnixEpoch, Rate, [new TakePress(0, Actions.Left, 4, first, 0.8f)]);
        TakeFile.Write(folder.File("take.json"), take);
        TakeExport.Render(take, TestContent.Library.Root, folder.File("before.wav"), folder.File("take.json"), ownSounds: sounds);
        exported = File.ReadAllBytes(folder.File("before.wav"));

        // The next launch: Left is still the player's sound; given another, the take plays the first.
        using (var host = Stage(sounds))
        {
            var mine = host.Get<MySounds>("MySounds");
            Assert.True(host.StepUntil(() => mine.ClipOf(Actions.Left) != null), "the player's sounds were not read at the next launch");
            Assert.Equal(first, mine.ClipOf(Actions.Left));
            Drop(host, folder.File("again.wav"), "LeftButton");
            Assert.NotEqual(first, mine.ClipOf(Actions.Left));
        }
        TakeExport.Render(TakeFile.Read(folder.File("take.json")), TestContent.Library.Root, folder.File("after.wav"), folder.File("take.json"), ownSounds: sounds);
        Assert.Equal(exported, File.ReadAllBytes(folder.File("after.wav")));
    }

    /// <summary>A take played in the player's sounds carries a copy of them: on a machine without
    /// them it renders the same to the sample, and opened there its sounds are kept there and it
    /// plays; a copy that does not hold the sound its name says is refused in one line.</summary>
    [Fact]
    public void ATakeOfThePlayersSounds_CarriesThem_AndPlaysTheSameWhereTheyAreNot()
    {
        using var folder = new TempFolder();
        string sounds = folder.File("sounds"), takes = folder.File("takes"), elsewhere = folder.File("elsewhere");
        Tone(folder.File("hum.wav"), 330);
        string clip;
        using (var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), takesFolder: takes, soundsFolder: sounds))
        {
            host.Step();
            var mine = host.Get<MySounds>("MySounds");
            host.Get<Syt>("MenuSystem").b = mine.SongIndex;
            Drop(host, folder.File("hum.wav"), "LeftButton");
            clip = mine.ClipOf(Actions.Left)!;
            host.Keys(KeyCode.R).Step();
            host.Run(0.3);
            host.Keys(KeyCode.LeftArrow).Step();
            host.Run(1);
            host.Keys(KeyCode.R).Step();
            Assert.True(host.StepUntil(() => Directory.GetFiles(takes, "take-*.json").FirstOrDefault() is string f &&
                TakeFile.Read(f) is { Presses.Count: > 0, Sounds: { } carried } && carried.ContainsKey(clip)), "the take does not carry its sound");
        }
        string takeFile = Directory.GetFiles(takes, "take-*.json").Single();
        var take = TakeFile.Read(takeFile);
        Assert.Equal(File.ReadAllBytes(OwnSounds.FileOf(sounds, clip)!), take.Sounds![clip]);
        TakeExport.Render(take, TestContent.Library.Root, folder.File("here.wav"), takeFile, ownSounds: sounds);
        TakeExport.Render(take, TestContent.Library.Root, folder.File("there.wav"), takeFile, ownSounds: elsewhere);
        Assert.Equal(File.ReadAllBytes(folder.File("here.wav")), File.ReadAllBytes(folder.File("there.wav")));

        using (var there = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), takesFolder: folder.File("their takes"),
                   soundsFolder: elsewhere))
        {
            there.Step();
            there.Runtime.Open(takeFile);
            Assert.True(there.StepUntil(() => there.Trace.Of("take.play").Any()), string.Join("; ", there.Log.Lines.Select(l => l.Text)));
            Assert.Equal(take.Sounds[clip], File.ReadAllBytes(OwnSounds.FileOf(elsewhere, clip)!));
        }

        var other = File.ReadAllBytes(OwnSounds.FileOf(sounds, clip)!);
        other[^1] ^= 1;
        TakeFile.Write(folder.File("forged.json"), take with { Sounds = new Dictionary<string, byte[]> { [clip] = other } });
        var e = Assert.Throws<TakeException>(() => TakeFile.Read(folder.File("forged.json")));
        Assert.EndsWith($"$.sounds['{clip}']: does not hold the sound its name says", e.Message);
    }

    /// <summary>A loop layer played on the player's sounds keeps them: its notes play the sound
    /// the press played, in the own song's groove.</summary>
    [Fact]
    public void ALoopLayer_OfThePlayersSounds_RepeatsThem()
    {
        using var folder = new TempFolder();
        Tone(folder.File("hum.wav"), 330);
        var settings = new PreferenceStore();
        Arrowtone.Rhythm.BeatSettings.SetBeatOn(settings, true);
        Arrowtone.Rhythm.LoopSettings.SetCountIn(settings, false);
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), settings: settings,
            soundsFolder: folder.File("sounds"));
        host.Step();
        var mine = host.Get<MySounds>("MySounds");
        host.Get<Syt>("MenuSystem").b = mine.SongIndex;
        Drop(host, folder.File("hum.wav"), "LeftButton");
        string clip = mine.ClipOf(Actions.Left)!;
        var looper = host.Get<Arrowtone.Rhythm.Looper>("Looper");
        host.Keys(KeyCode.L).Step();
        Assert.True(host.StepUntil(() => looper.Layers.Count == 1 && host.Runtime.AudioNow >= looper.Layers[0].Start), "the layer never began");
        host.Run(0.2);
        host.Keys(KeyCode.LeftArrow).Step();
        Assert.True(host.StepUntil(() => looper.Layers is [{ Recording: false }]), "the layer never repeated");
        Assert.Equal([clip], looper.Layers[0].Notes.Select(n => n.Clip.Path));
    }

    /// <summary>A microphone as the game's capture sees it: what it "hears" handed over a frame's
    /// worth at a time (800 samples, a sixtieth of a second), from when it is started.</summary>
    private sealed class Microphone : ISoundCapture
    {
        public float[] Hears = [];
        public string? Refuses;
        private int _at;
        private bool _on;

        public string? Start()
        {
            if (Refuses != null)
                return Refuses;
            (_at, _on) = (0, true);
            return null;
        }

        public int Read(Span<float> into)
        {
            if (!_on)
                return 0;
            int n = Math.Min(Math.Min(800, into.Length), Hears.Length - _at);
            Hears.AsSpan(_at, Math.Max(0, n)).CopyTo(into);
            _at += Math.Max(0, n);
            return Math.Max(0, n);
        }

        public float Level => _on ? 0.5f : 0;
        public string? Problem => null;
        public void Stop() => _on = false;
    }

    /// <summary>REC SOUND, then a press of Down: the microphone records for 4 s (the button counting
    /// down), and the recording, trimmed to its first sound and as loud as the shipped buttons,
    /// plays back; KEEP makes it Down's sound. A silent microphone and a refused one are each said
    /// in one line, and Up keeps no sound.</summary>
    [Fact]
    public void REC_SOUND_ThenAPress_RecordsIntoThatButton_KeepMakesItItsSound_ASilentOrRefusedMicrophoneIsSaid()
    {
        using var folder = new TempFolder();
        var microphone = new Microphone();
        var random = new Random(3);
        int lead = Rate * 3 / 10;
        microphone.Hears = new float[5 * Rate];
        for (int i = 0; i < microphone.Hears.Length; i++)
            microphone.Hears[i] = 0.001f * (float)(random.NextDouble() * 2 - 1) +
                (i >= lead && i < lead + Rate / 2 ? 0.2f * MathF.Sin(2 * MathF.PI * 260 * (i - lead) / Rate) : 0);
        using var host = new HeadlessHost(TestContent.Library, TestContent.StageScene, new PreferenceStore(), soundsFolder: folder.Path, capture: microphone);
        host.Step();
        var mine = host.Get<MySounds>("MySounds");
        host.Get<Syt>("MenuSystem").b = mine.SongIndex;
        host.Step();
        string Label() => host.Get<Button>("RecSoundButton").Label;

        host.Click("RecSoundButton").Step();
        Assert.Equal("PRESS ONE", Label());
        host.Keys(KeyCode.DownArrow).Step();
        Assert.True(host.StepUntil(() => host.Trace.Of("mysounds.recording").Any()));
        host.Step(30);
        Assert.Equal(("STOP 4", true), (Label(), host.Object("RecSoundMeter").ActiveInHierarchy));
        Assert.True(host.StepUntil(() => host.Trace.Of("mysounds.recorded").Any()), "the recording never ended");
        Assert.True(host.Object("KeepSoundButton").ActiveInHierarchy && host.Object("AgainSoundButton").ActiveInHierarchy);
        string clip = (string)host.Trace.Of("mysounds.recorded").Single()["clip"]!;
        var kept = PcmClip.Load(OwnSounds.FileOf(folder.Path, clip)!).Stereo;
        // Its first sound where the hum began (within 5 ms), and the hum's length and a little.
        Assert.InRange(kept.Length / 2, Rate / 2, Rate / 2 + Rate / 10);
        Assert.True(Math.Abs(kept[2 * (Rate / 200)]) > 0.01 || Math.Abs(kept[2 * (Rate / 200) + 20]) > 0.01, "the recording does not begin with its sound");
        Assert.Null(mine.ClipOf(Actions.Down));
        host.Click("KeepSoundButton").Step();
        Assert.Equal(clip, mine.ClipOf(Actions.Down));
        Assert.Equal("Your recording is your Down sound now", Notice(host));
        Assert.True(host.StepUntil(() => File.Exists(Path.Combine(folder.Path, MySounds.BindingsFile)) &&
            File.ReadAllText(Path.Combine(folder.Path, MySounds.BindingsFile)).Contains(clip)), "Down's sound was not noted");

        // A silent microphone: said, and Up keeps nothing.
        microphone.Hears = new float[5 * Rate];
        host.Click("RecSoundButton").Step();
        host.Keys(KeyCode.UpArrow).Step();
        Assert.True(host.StepUntil(() => Notice(host).StartsWith("Nothing was heard", StringComparison.Ordinal)), Notice(host));
        // No microphone: said at once.
        microphone.Refuses = "no microphone is connected";
        host.Click("RecSoundButton").Step();
        host.Keys(KeyCode.UpArrow).Step();
        Assert.True(host.StepUntil(() => Notice(host) == "Cannot record: no microphone is connected"), Notice(host));
        Assert.Null(mine.ClipOf(Actions.Up));
        Assert.Equal("REC SOUND", Label());
    }
}
