using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;
using Arrowtone.Stage;

namespace Arrowtone.Rhythm;

/// <summary>
/// Loop layers on the groove.
/// <list type="bullet">
/// <item>LOOP (L) arms a layer of 1, 2 or 4 bars (a setting): it records the presses whose sounds
/// start within those bars, from the next bar line, and from the bar line after them repeats
/// them on the groove's bar lines, to the frame, until removed. LOOP again while a layer is armed
/// or recording drops it. With the groove off, LOOP starts it first. Up to
/// <see cref="MaxLayers"/> layers play at once (overdub). A layer that caught no press is
/// dropped when its bars end, with a line that says so.</item>
/// <item>While a layer is armed or records, the ad service holds its interstitials, as it does
/// for a take: nothing full-screen breaks into it.</item>
/// <item>A repeat is no press: it counts no tap, stores nothing, strikes no pose and paces no ad.
/// Its sound is scheduled through the transport marked with its layer, so a take holds it.</item>
/// <item>Each layer shows as a chip of its own colour with the icons of its actions, lit while
/// one of its sounds starts; a click on the chip mutes or unmutes it, and a muted layer keeps its
/// place in time. The mouse wheel over a chip sets its layer's volume, from 0 to 100 % in steps
/// of 10: the layer's bus of the mix takes it at once, sounds already ringing too; the chip shows
/// the level as a strip along its top, and the figure while the wheel turns. A take holds each
/// repeat with the volume its layer had when it was set. The chip of the layer armed reads "armed"; recording, it fills to the layer's
/// end and counts the bars left. UNDO (Backspace) removes the last layer, CLEAR all of them; an
/// UNDO right after CLEAR brings them back, from their first bar on the next bar line.</item>
/// <item>A layer's notes are kept as the bar they fall in and how far into it, so a song chosen
/// while layers play takes them over on its bar line: the same actions in the new song's sounds
/// and tempo. Stopping the groove (or holding it for a menu, an ad or a playback) stops the
/// layers; they start again from their first bar on the groove's first bar line. A layer that was
/// recording then keeps what it caught, ended at the bar it had reached, or, with nothing caught,
/// is dropped; the stage says which once the menu has gone.</item>
/// </list>
/// </summary>
public sealed class Looper : Component
{
    public const int MaxLayers = 8;
    /// <summary>How long a chip stays lit after one of its sounds starts: 0.15 s.</summary>
    public const long LitFrames = Mixer.SampleRate * 15 / 100;
    /// <summary>How much a chip swells while lit: a little, so it stays clear of the chips beside it.</summary>
    public const float LitScale = 1.05f;
    /// <summary>The volume one notch of the wheel adds or takes: 10 %.</summary>
    public const float VolumeStep = 0.1f;

    public Beat? Beat;
    /// <summary>The songs: the sound each action plays in each.</summary>
    public SongCatalogue? Catalogue;
    /// <summary>The LOOP button, whose label and colour say what the loop does now.</summary>
    public Button? Button;
    /// <summary>The count-in's clicks: the bar's first beat, and the others.</summary>
    public SoundClip? AccentClick;
    public SoundClip? Click;
    public float ClickVolume = 0.6f;
    /// <summary>One chip per layer, in the order they were made; each a button with one icon child
    /// per action, named <c>Icon</c> and the action.</summary>
    public List<GameObject?>? Chips;
    public GameObject? UndoButton;
    public GameObject? ClearButton;
    /// <summary>A line that says what LOOP did when it could not do what was asked.</summary>
    public GameObject? Notice;
    public Text? NoticeText;
    public double NoticeSeconds = 4;
    public Color IdleColor = new(58, 58, 90);
    public Color ArmedColor = new(214, 150, 30);
    public Color RecordingColor = new(204, 34, 120);
    public Color MutedColor = new(90, 90, 110);
    /// <summary>How long a chip shows its volume as a figure after the wheel turned over it.</summary>
    public double LevelSeconds = 1.5;
    /// <summary>The size of that figure: larger than the chip's words, so it reads in a small window.</summary>
    public float LevelLabelSize = 22;
    public List<Color> Colors =
    [
        new(255, 122, 26), new(31, 174, 90), new(46, 140, 255), new(214, 64, 200),
        new(255, 200, 40), new(0, 190, 190), new(240, 70, 70), new(150, 110, 255),
    ];

    /// <summary>A note of a layer: the bar of the loop it falls in, how far into that bar (0 to
    /// 1), and what it plays.</summary>
    public sealed class Note(int bar, double into, string action, string? pose, SoundClip clip, float gain)
    {
        public int Bar { get; internal set; } = bar;
        public double Into { get; internal set; } = into;
        public string Action { get; } = action;
        public string? Pose { get; } = pose;
        public SoundClip Clip { get; } = clip;
        public float Gain { get; } = gain;
    }

    /// <summary>A layer: its bars, its notes, whether it is muted, and where its repeats are.</summary>
    public sealed class Layer(int id, int bars, long start, Color color)
    {
        public int Id { get; } = id;
        public int Bars { get; internal set; } = bars;
        /// <summary>The bar line the layer began recording on.</summary>
        public long Start { get; } = start;
        public Color Color { get; } = color;
        public List<Note> Notes { get; } = [];
        public bool Muted { get; internal set; }
        /// <summary>Its volume, 0 to 1: the gain of its bus.</summary>
        public float Volume { get; internal set; } = 1;
        /// <summary>Which of the mix's layer buses its sounds go to: one no other layer uses.</summary>
        public int Slot { get; internal set; }
        internal double LevelShownUntil = double.NegativeInfinity;
        /// <summary>True until its bars have passed: its notes are still being played.</summary>
        public bool Recording { get; internal set; } = true;
        /// <summary>True once the clock has reached its first bar line.</summary>
        internal bool Began;
        /// <summary>True once its notes were edited by hand: emptied so, it is kept, not dropped.</summary>
        internal bool Edited;
        /// <summary>True for a layer made on its grid rather than played.</summary>
        public bool Drawn { get; internal set; }
        internal long NextLine;
        internal int NextBar;
        internal long ScheduledTo;
        internal readonly List<(int Voice, long At, SoundRequest Request)> Voices = [];
        /// <summary>The clicks of the bar that counts the layer in, with their frames.</summary>
        internal readonly List<(int Voice, long At)> Clicks = [];
    }

    private readonly List<Layer> _layers = [];
    private int _nextId = 1;
    private bool _playing;
    /// <summary>The grid seen waiting to take over, so a change is taken once, and once more when
    /// another replaces it on its line (the tempo changed again before it).</summary>
    private BeatGrid? _changeSeen;
    private double _noticeUntil = double.NegativeInfinity;
    /// <summary>A line for the stage that waits for a menu or an ad to go, so it is seen.</summary>
    private string? _noticeWaiting;
    /// <summary>The layers the last CLEAR removed, until an UNDO brings them back or a new layer is armed.</summary>
    private List<Layer>? _cleared;
    private bool _holdingAds;
    /// <summary>The chips' own label size, as content gives it, for when they stop showing a volume.</summary>
    private readonly Dictionary<Button, float> _labelSizes = [];

    /// <summary>The layers, oldest first; the last may be armed or recording.</summary>
    public IReadOnlyList<Layer> Layers => _layers;

    /// <summary>The layers' sounds set on the clock or started in the last second, with their voices:
    /// what a recording started now holds of the layers.</summary>
    public IEnumerable<(int Voice, SoundRequest Request)> Sounds =>
        _layers.SelectMany(l => l.Voices.Select(v => (v.Voice, v.Request)));

    /// <summary>A layer's sound was stopped at a frame (muted, removed, the groove stopped): a
    /// recording cuts it there too.</summary>
    public event Action<int, long>? Cut;

    /// <summary>Ctrl and a click on a layer's chip: the player asks to edit that layer's notes.</summary>
    public event Action<Layer>? EditAsked;

    private long Now => Runtime.AudioNow;

    public override void Start()
    {
        Runtime.Transport.Pressed += OnPressed;
        Show(Now);
    }

    public override void OnDestroy()
    {
        Runtime.Transport.Pressed -= OnPressed;
        foreach (var layer in _layers)
            StopFrom(layer, Now);
        if (_holdingAds)
            Ads.Hold(this, _holdingAds = false);
    }

    /// <summary>LOOP: arms a layer on the next bar line, or drops the one armed or recording.</summary>
    public void Toggle()
    {
        if (Beat == null)
            return;
        long now = Now;
        if (_layers.Count > 0 && _layers[^1].Recording)
        {
            Runtime.Trace.Emit("loop.drop", ("layer", _layers[^1].Id), ("why", "loop"));
            Remove(_layers.Count - 1, now);
            HoldAds();
            return;
        }
        if (Full())
            return;
        if (!Beat.Running)
            Beat.Toggle();
        long start = Beat.Running && !Beat.Held && Beat.GrooveStart > now ? Beat.GrooveStart : Beat.Clock.At(now + Beat.Lead).NextBarLine(now + Beat.Lead);
        // A count-in is the whole bar before the layer: one that would begin too soon to be
        // heard whole puts the layer a bar later.
        bool countIn = LoopSettings.CountIn(Runtime.Settings) && Click != null && AccentClick != null;
        if (countIn && start - Beat.Clock.At(start).BarFrames < now + Beat.Lead)
            start += Beat.Clock.At(start).BarFrames;
        var layer = Added(start);
        layer.NextLine = EndOf(layer);
        layer.ScheduledTo = layer.NextLine - 1;
        HoldAds();
        if (countIn)
            CountIn(layer);
        Runtime.Trace.Emit("loop.arm", ("layer", layer.Id), ("bars", layer.Bars), ("at", start), ("countIn", countIn));
    }

    /// <summary>True, said on the stage, when <see cref="MaxLayers"/> layers play already.</summary>
    private bool Full()
    {
        if (_layers.Count < MaxLayers)
            return false;
        Say($"{MaxLayers} layers is the most: UNDO (Backspace) removes the last");
        Runtime.Trace.Emit("loop.refused", ("layers", _layers.Count));
        return true;
    }

    /// <summary>A new layer of the loop's bars from <paramref name="start"/>, on a bus of its own
    /// at its volume, the newest: a solo ends, and the layers of the last CLEAR no longer come back.</summary>
    private Layer Added(long start)
    {
        SetSolo(null);
        var layer = new Layer(_nextId++, LoopSettings.Bars(Runtime.Settings), start, Colors.Count > 0 ? Colors[_layers.Count % Colors.Count] : Color.White) { Slot = FreeSlot() };
        Runtime.Transport.SetBusGain(AudioBus.Layer(layer.Slot), layer.Volume);
        _layers.Add(layer);
        _cleared = null;
        return layer;
    }

    /// <summary>A new layer with no notes, to draw on its grid: as many bars as a recorded one,
    /// the first from the bar playing now (from the groove's first, when this starts it), its
    /// repeats playing whatever is drawn from the next step on. Null where no layer can be made:
    /// one is armed or recording, or <see cref="MaxLayers"/> play.</summary>
    public Layer? NewDrawn()
    {
        if (Beat == null || _layers.Count > 0 && _layers[^1].Recording)
            return null;
        if (Full())
            return null;
        if (!Beat.Running)
            Beat.Toggle();
        long now = Now;
        var grid = Beat.Clock.At(now);
        long line = grid.LineAtOrBefore(now, grid.BarFrames);
        var layer = Added(line);
        (layer.Recording, layer.Began, layer.Edited, layer.Drawn) = (false, true, true, true);
        (layer.NextLine, layer.NextBar, layer.ScheduledTo) = (line, 0, Math.Max(now + Beat.Lead, Runtime.AudioReach) - 1);
        // Started now, the groove begins on a bar line still to come: the layers start with it.
        if (_playing)
            Schedule(layer, now);
        Runtime.Trace.Emit("loop.drawn", ("layer", layer.Id), ("bars", layer.Bars), ("at", line));
        return layer;
    }

    /// <summary>A drawn layer left with no notes: nothing to keep.</summary>
    internal void DropEmpty(Layer layer)
    {
        int index = _layers.IndexOf(layer);
        if (index < 0 || layer.Notes.Count > 0)
            return;
        Runtime.Trace.Emit("loop.drop", ("layer", layer.Id), ("why", "empty"));
        Remove(index, Now);
    }

    /// <summary>Clicks each beat of the bar before <paramref name="layer"/> begins, its first
    /// accented; they are heard, and kept in no take.</summary>
    private void CountIn(Layer layer)
    {
        var grid = Beat!.Clock.At(layer.Start);
        long first = layer.Start - grid.BarFrames;
        for (int beat = 0; beat < grid.BeatsPerBar; beat++)
        {
            long at = first + beat * grid.BeatFrames;
            var request = new SoundRequest(beat == 0 ? AccentClick! : Click!, ClickVolume, new SoundSource(Actions.CountIn, grid.Song), at);
            layer.Clicks.Add((Runtime.Transport.Schedule(request), at));
        }
    }

    /// <summary>UNDO: removes the newest layer; right after a CLEAR, brings the cleared layers back.</summary>
    public void RemoveLast()
    {
        if (_layers.Count > 0)
        {
            Runtime.Trace.Emit("loop.remove", ("layer", _layers[^1].Id));
            Remove(_layers.Count - 1, Now);
            HoldAds();
        }
        else if (_cleared != null)
            Restore();
    }

    /// <summary>CLEAR: removes every layer. Those that repeat are kept aside for an UNDO; one still
    /// armed or recording goes for good.</summary>
    public void Clear()
    {
        if (_layers.Count == 0)
            return;
        long now = Now;
        var kept = new List<Layer>();
        while (_layers.Count > 0)
        {
            var layer = _layers[^1];
            Remove(_layers.Count - 1, now);
            if (!layer.Recording)
                kept.Insert(0, layer);
        }
        _cleared = kept.Count > 0 ? kept : null;
        HoldAds();
        Runtime.Trace.Emit("loop.clear", ("layers", kept.Count));
        if (kept.Count > 0)
            Say(kept.Count == 1 ? "Cleared the loop layer: UNDO (Backspace) brings it back"
                : $"Cleared {kept.Count} loop layers: UNDO (Backspace) brings them back");
    }

    /// <summary>The layers the last CLEAR removed come back as they were (muted or not), from their
    /// first bar on the groove's next bar line.</summary>
    private void Restore()
    {
        var layers = _cleared!;
        _cleared = null;
        foreach (var layer in layers)
        {
            layer.Voices.Clear();
            _layers.Add(layer);
            Runtime.Transport.SetBusGain(AudioBus.Layer(layer.Slot), Heard(layer));
        }
        if (_playing)
        {
            long now = Now;
            Restart(Beat!.Clock.At(now + Beat.Lead).NextBarLine(now + Beat.Lead));
        }
        Runtime.Trace.Emit("loop.restore", ("layers", layers.Count));
        _noticeUntil = double.NegativeInfinity;
    }

    /// <summary>The layers that repeat now (not one armed or recording), numbered from 1 in the
    /// order they began, with the song and tempo they play in: what a take keeps to bring them back.</summary>
    public LoopSet? Kept()
    {
        if (Beat == null)
            return null;
        var layers = _layers.Where(l => !l.Recording && l.Notes.Count > 0).Select((l, i) => new LoopSet.Layer(i + 1, l.Bars, l.Volume, l.Muted,
            [.. l.Notes.Select(n => new LoopSet.Note(n.Bar, n.Into, n.Action, n.Pose, StretchedClip.FileOf(n.Clip.Path), n.Gain))])).ToList();
        int song = Beat.Syt?.CurrentSong ?? 0;
        var feel = Beat.FeelOf(song);
        return layers.Count == 0 ? null : new LoopSet(song, feel == Catalogue?.TempoOf(song)?.Native ? null : feel, layers);
    }

    /// <summary>A take's loop layers back on the stage, to play again in the song and tempo they
    /// were made in: the layers playing go as CLEAR takes them (UNDO brings them back once these
    /// are undone), the groove starts if it was stopped, and the set's layers play from their
    /// first bar on the next bar line. A set in a song this game lacks is named and changes nothing.</summary>
    public void Bring(LoopSet set)
    {
        if (Beat == null || set.Layers.Count == 0)
            return;
        if (Catalogue?.TempoOf(set.Song) is not Tempo tempo)
        {
            Say($"Those loops are in song {set.Song + 1}, which this game does not have");
            return;
        }
        Clear();
        var cleared = _cleared;
        if (Beat.Syt != null)
            Beat.Syt.b = set.Song;
        Beat.ChooseFeel(set.Song, set.Feel ?? tempo.Native);
        if (!Beat.Running)
            Beat.Toggle();
        long now = Now;
        long line = Beat.Clock.At(now + Beat.Lead).NextBarLine(now + Beat.Lead);
        foreach (var kept in set.Layers.Take(MaxLayers))
        {
            var layer = Added(line);
            (layer.Bars, layer.Volume, layer.Muted) = (kept.Bars, kept.Volume, kept.Muted);
            (layer.Recording, layer.Began, layer.Edited) = (false, true, true);
            foreach (var note in kept.Notes)
                layer.Notes.Add(new Note(note.Bar, note.Into, note.Action, note.Pose, new SoundClip(note.Clip), note.Gain));
            Runtime.Transport.SetBusGain(AudioBus.Layer(layer.Slot), Heard(layer));
        }
        _cleared = cleared;
        if (_playing)
            Restart(line);
        Runtime.Trace.Emit("loop.bring", ("layers", _layers.Count), ("song", set.Song), ("at", line));
        Say(_layers.Count == 1 ? "The take's loop layer plays again" : $"The take's {_layers.Count} loop layers play again");
    }

    /// <summary>Asks the ad service to hold its interstitials while a layer is armed or records,
    /// and lets them go after.</summary>
    private void HoldAds()
    {
        bool hold = _layers.Count > 0 && _layers[^1].Recording;
        if (hold != _holdingAds)
            Ads.Hold(this, _holdingAds = hold);
    }

    /// <summary>A click on the chip of layer <paramref name="index"/>: mutes it or unmutes it.</summary>
    public void ToggleMute(int index)
    {
        if (index < 0 || index >= _layers.Count || _layers[index].Recording)
            return;
        var layer = _layers[index];
        if (Input.GetKey(Platform.Inputs.KeyCode.Control) && EditAsked != null)
        {
            EditAsked(layer);
            return;
        }
        layer.Muted = !layer.Muted;
        if (layer.Muted)
            StopFrom(layer, Now);
        Runtime.Trace.Emit("loop.mute", ("layer", layer.Id), ("muted", layer.Muted));
    }

    /// <summary>The lowest layer bus no layer uses: at most <see cref="MaxLayers"/> play at once,
    /// one bus each.</summary>
    private int FreeSlot()
    {
        for (int slot = 0; ; slot++)
            if (!_layers.Exists(l => l.Slot == slot))
                return slot;
    }

    /// <summary>The volume the layer numbered <paramref name="id"/> is heard at, 0 to 1 (0 while
    /// another plays solo); 1 for one not here.</summary>
    public float VolumeOf(int id) => _layers.Find(l => l.Id == id) is Layer layer ? Heard(layer) : 1;

    /// <summary>The layer played solo, the others heard at volume 0 meanwhile (their repeats go on
    /// unheard, so each comes back on its beat); null when none is.</summary>
    public Layer? Soloed { get; private set; }

    /// <summary>Plays <paramref name="layer"/> solo, or, solo already, all the layers again. Arming
    /// a new layer, or removing the one solo, ends a solo.</summary>
    public void Solo(Layer layer)
    {
        if (!_layers.Contains(layer) || layer.Recording)
            return;
        SetSolo(Soloed == layer ? null : layer);
    }

    private void SetSolo(Layer? layer)
    {
        if (layer == Soloed)
            return;
        Soloed = layer;
        foreach (var each in _layers)
            Runtime.Transport.SetBusGain(AudioBus.Layer(each.Slot), Heard(each));
        Runtime.Trace.Emit("loop.solo", ("layer", layer?.Id ?? 0));
    }

    /// <summary>The gain of the layer's bus: its volume, or 0 while another plays solo.</summary>
    private float Heard(Layer layer) => Soloed != null && Soloed != layer ? 0 : layer.Volume;

    /// <summary>Removes <paramref name="layer"/>, whichever it is (its sounds still to come go
    /// with it); UNDO removes the newest.</summary>
    public void Remove(Layer layer)
    {
        int index = _layers.IndexOf(layer);
        if (index < 0)
            return;
        Runtime.Trace.Emit("loop.remove", ("layer", layer.Id));
        Remove(index, Now);
        HoldAds();
        Say($"Removed loop layer {layer.Id}");
    }

    /// <summary>The wheel over the chip of layer <paramref name="index"/>: its volume up or down
    /// <paramref name="notches"/> steps of <see cref="VolumeStep"/>, within 0 and 1, and its bus
    /// with it. A layer still armed or recording has no repeats to set yet.</summary>
    public void TurnVolume(int index, float notches)
    {
        if (index < 0 || index >= _layers.Count || _layers[index].Recording || notches == 0)
            return;
        var layer = _layers[index];
        // Rounded to the hundredth, so ten steps down and ten up come back to 1 exactly.
        float volume = (float)Math.Round(Math.Clamp(layer.Volume + notches * VolumeStep, 0, 1), 2);
        layer.LevelShownUntil = Time.Now + LevelSeconds;
        if (volume == layer.Volume)
            return;
        layer.Volume = volume;
        Runtime.Transport.SetBusGain(AudioBus.Layer(layer.Slot), Heard(layer));
        Runtime.Trace.Emit("loop.volume", ("layer", layer.Id), ("volume", volume));
    }

    /// <summary>The wheel turned over a chip, with nothing in front of it: that layer's volume.</summary>
    private void Wheel()
    {
        if (Input.Wheel == 0 || Chips == null || Runtime.OpenModal() != null)
            return;
        for (int i = 0; i < Chips.Count && i < _layers.Count; i++)
            if (Chips[i] is { Active: true } chip && chip.GetComponent<Button>() is Button b && chip.WorldRect(b.Size).Contains(Runtime.MousePosition))
            {
                TurnVolume(i, Input.Wheel);
                return;
            }
    }

    public override void Update()
    {
        long now = Now;
        Wheel();
        bool playing = Beat is { Playing: true };
        if (playing != _playing)
        {
            _playing = playing;
            if (playing)
                Restart(Beat!.GrooveStart);
            else
                Pause(now);
        }
        if (playing)
        {
            TakeOverSong();
            foreach (var layer in _layers)
                Schedule(layer, now);
            if (_layers.Count > 0 && _layers[^1] is { Recording: false, Notes.Count: 0, Edited: false } empty)
            {
                Runtime.Trace.Emit("loop.drop", ("layer", empty.Id), ("why", "empty"));
                Remove(_layers.Count - 1, now);
                Say("The loop layer caught no presses, so it was dropped");
            }
        }
        HoldAds();
        if (_noticeWaiting != null && Runtime.OpenModal() == null && !Runtime.InputCaptured)
        {
            Say(_noticeWaiting);
            _noticeWaiting = null;
        }
        Show(now);
    }

    /// <summary>A press played its sound: a layer recording keeps it when it starts within the
    /// layer's bars, where the snap's capture puts it. One played just before the layer's first
    /// bar line and pulled onto it is the layer's first note; one pulled onto the line where the
    /// layer ends is its first bar's downbeat, as a looper wraps it.</summary>
    private void OnPressed(Press press)
    {
        if (_layers.Count == 0 || !_layers[^1].Recording || Beat is not { Playing: true })
            return;
        var layer = _layers[^1];
        long kept = press.Kept;
        if (kept != press.Start && kept == EndOf(layer))
            kept = layer.Start;
        if (Place(layer, kept) is not var (bar, into))
            return;
        layer.Notes.Add(new Note(bar, into, press.Source.Action, press.Source.Pose, press.Clip, press.Volume));
        Runtime.Trace.Emit("loop.note", ("layer", layer.Id), ("bar", bar), ("into", into));
    }

    /// <summary>Where <paramref name="frame"/> falls in <paramref name="layer"/>'s recorded bars:
    /// the bar and how far into it; null outside them.</summary>
    private (int Bar, double Into)? Place(Layer layer, long frame)
    {
        if (frame < layer.Start)
            return null;
        long line = layer.Start;
        for (int bar = 0; bar < layer.Bars; bar++)
        {
            long frames = Beat!.Clock.At(line).BarFrames;
            if (frame < line + frames)
                return (bar, (double)(frame - line) / frames);
            line += frames;
        }
        return null;
    }

    /// <summary>The bar line where <paramref name="layer"/>'s recorded bars end and its repeats begin.</summary>
    private long EndOf(Layer layer)
    {
        long line = layer.Start;
        for (int bar = 0; bar < layer.Bars; bar++)
            line += Beat!.Clock.At(line).BarFrames;
        return line;
    }

    /// <summary>Hands the layer's repeats that come within the lookahead to the transport, bar by
    /// bar of the groove's grid: each note at its bar line plus its share of the bar.</summary>
    private void Schedule(Layer layer, long now)
    {
        if (layer.Recording)
        {
            long end = EndOf(layer);
            layer.NextLine = end;
            layer.NextBar = 0;
            layer.ScheduledTo = Math.Max(layer.ScheduledTo, end - 1);
            if (!layer.Began && now >= layer.Start)
            {
                layer.Began = true;
                Runtime.Trace.Emit("loop.record", ("layer", layer.Id));
            }
            if (now >= end)
            {
                layer.Recording = false;
                // One that caught nothing is dropped once the walk over the layers is done.
                if (layer.Notes.Count > 0)
                    Runtime.Trace.Emit("loop.play", ("layer", layer.Id), ("notes", layer.Notes.Count));
            }
        }
        long horizon = now + AudioEngine.Lookahead;
        if (layer.ScheduledTo >= horizon)
            return;
        while (true)
        {
            var grid = Beat!.Clock.At(layer.NextLine);
            long frames = grid.BarFrames;
            if (!layer.Muted)
                foreach (var note in layer.Notes)
                {
                    if (note.Bar != layer.NextBar)
                        continue;
                    long at = layer.NextLine + (long)Math.Round(note.Into * frames);
                    if (at > layer.ScheduledTo && at <= horizon && at >= now)
                        Play(layer, note, grid.Song, at);
                }
            if (layer.NextLine + frames > horizon)
                break;
            layer.NextLine += frames;
            layer.NextBar = (layer.NextBar + 1) % layer.Bars;
        }
        layer.ScheduledTo = horizon;
        // What a stop must still reach: the voices not yet started, and those of the last second.
        for (int i = layer.Voices.Count - 1; i >= 0; i--)
            if (layer.Voices[i].At + Mixer.SampleRate < now)
                layer.Voices.RemoveAt(i);
    }

    private void Play(Layer layer, Note note, int song, long at)
    {
        var (clip, gain) = SoundOf(note, song);
        clip = Beat!.ClipIn(clip, song, at);
        var request = new SoundRequest(clip, gain, new SoundSource(note.Action, song, Layer: layer.Id), at, Bus: AudioBus.Layer(layer.Slot));
        layer.Voices.Add((Runtime.Transport.Schedule(request), at, request));
    }

    /// <summary>The sound of <paramref name="note"/>'s action in <paramref name="song"/>: the same
    /// action (the fifth's branch as it fell) from the song's own sounds; the note's own where the
    /// song has none.</summary>
    private (SoundClip, float) SoundOf(Note note, int song) =>
        Catalogue?.SoundOf(song, note.Action, note.Pose) ?? (note.Clip, note.Gain);

    /// <summary>A song or a tempo chosen while the layers play takes them over on its bar line: what
    /// was set on or after that line in the old tempo is stopped and set again in the new one.</summary>
    private void TakeOverSong()
    {
        var waiting = Beat!.Clock.Next;
        if (waiting == _changeSeen)
            return;
        _changeSeen = waiting;
        if (waiting is not BeatGrid next)
            return;
        long change = next.Origin;
        foreach (var layer in _layers)
        {
            StopFrom(layer, change);
            layer.ScheduledTo = Math.Min(layer.ScheduledTo, change - 1);
            if (layer.Recording)
                continue;
            // The change comes on a bar line of the old grid, at most a bar behind the walk.
            while (layer.NextLine > change)
            {
                layer.NextLine -= Beat.Clock.Current.BarFrames;
                layer.NextBar = (layer.NextBar - 1 + layer.Bars) % layer.Bars;
            }
        }
    }

    /// <summary>The groove stopped or was held: every layer's sounds still to come stop, and a
    /// layer still recording ends now.</summary>
    private void Pause(long now)
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            StopFrom(_layers[i], now);
            if (_layers[i].Recording)
                EndEarly(i, now);
        }
    }

    /// <summary>The groove stopped while layer <paramref name="index"/> recorded: it keeps the
    /// presses it caught and ends at the bar it had reached (its repeats are whole bars), or, with
    /// none caught, is dropped. Either way the trace says so, and the stage once it shows again.</summary>
    private void EndEarly(int index, long now)
    {
        var layer = _layers[index];
        if (layer.Notes.Count == 0)
        {
            Runtime.Trace.Emit("loop.drop", ("layer", layer.Id), ("why", "stopped"));
            Remove(index, now);
            _noticeWaiting = "The groove stopped before the layer caught a press: it was dropped";
            return;
        }
        int reached = Place(layer, now)?.Bar ?? layer.Bars - 1;
        foreach (var note in layer.Notes)
            reached = Math.Max(reached, note.Bar);
        int bars = reached + 1;
        bool whole = bars == layer.Bars;
        layer.Bars = bars;
        layer.Recording = false;
        Runtime.Trace.Emit("loop.play", ("layer", layer.Id), ("notes", layer.Notes.Count), ("bars", bars), ("why", "stopped"));
        _noticeWaiting = whole ? "The groove stopped in the layer's last bar: it keeps what it caught"
            : $"The groove stopped: the loop layer keeps its first {(bars == 1 ? "bar" : $"{bars} bars")}";
    }

    /// <summary>The groove plays again from <paramref name="line"/>: every layer from its first bar.</summary>
    private void Restart(long line)
    {
        foreach (var layer in _layers)
        {
            layer.NextLine = line;
            layer.NextBar = 0;
            layer.ScheduledTo = line - 1;
        }
        _changeSeen = Beat?.Clock.Next;
    }

    private void Remove(int index, long now)
    {
        var layer = _layers[index];
        StopFrom(layer, now);
        _layers.RemoveAt(index);
        if (layer == Soloed)
            SetSolo(null);
    }

    /// <summary>Stops the layer's sounds that start at or after <paramref name="frame"/>.</summary>
    private void StopFrom(Layer layer, long frame)
    {
        // The count-in's clicks still to come go with it (a menu, a scene left, the layer dropped).
        for (int i = layer.Clicks.Count - 1; i >= 0; i--)
            if (layer.Clicks[i].At >= frame)
            {
                Runtime.Transport.Stop(layer.Clicks[i].Voice);
                layer.Clicks.RemoveAt(i);
            }
        for (int i = layer.Voices.Count - 1; i >= 0; i--)
            if (layer.Voices[i].At >= frame)
            {
                Runtime.Transport.Stop(layer.Voices[i].Voice);
                Cut?.Invoke(layer.Voices[i].Voice, layer.Voices[i].At);
                layer.Voices.RemoveAt(i);
            }
    }

    /// <summary>The notes of <paramref name="layer"/> were edited: what it had set on the clock
    /// from the first frame a sound can still start at is stopped and set again from its notes as
    /// they are now, so the next step already plays the edit.</summary>
    internal void Edited(Layer layer)
    {
        layer.Edited = true;
        if (layer.Recording || Beat == null)
            return;
        long soonest = Math.Max(Now + Beat.Lead, Runtime.AudioReach);
        StopFrom(layer, soonest);
        layer.ScheduledTo = Math.Min(layer.ScheduledTo, soonest - 1);
        // The walk may stand on a bar line past that frame: the notes before it are its bar before.
        while (layer.NextLine > soonest)
        {
            layer.NextLine -= Beat.Clock.At(layer.NextLine - 1).BarFrames;
            layer.NextBar = (layer.NextBar - 1 + layer.Bars) % layer.Bars;
        }
        Runtime.Trace.Emit("loop.edit", ("layer", layer.Id), ("notes", layer.Notes.Count), ("at", soonest));
    }

    /// <summary>Where the layer's repeats are at <paramref name="now"/>: the bar of the layer and
    /// how far into it (0 to 1); null while it records or waits.</summary>
    public (int Bar, double Into)? PlayingAt(Layer layer, long now)
    {
        if (layer.Recording || Beat == null || !_playing)
            return null;
        long line = layer.NextLine;
        int bar = layer.NextBar;
        while (line > now)
        {
            line -= Beat.Clock.At(line - 1).BarFrames;
            bar = (bar - 1 + layer.Bars) % layer.Bars;
        }
        long frames = Beat.Clock.At(line).BarFrames;
        while (now >= line + frames)
        {
            line += frames;
            bar = (bar + 1) % layer.Bars;
            frames = Beat.Clock.At(line).BarFrames;
        }
        return (bar, (double)(now - line) / frames);
    }

    /// <summary>Shows <paramref name="line"/> on the stage a few seconds.</summary>
    internal void Tell(string line) => Say(line);

    private void Say(string line)
    {
        _noticeUntil = Time.Now + NoticeSeconds;
        if (NoticeText != null)
            NoticeText.Value = line;
    }

    /// <summary>The LOOP button, the chips and the notice. A chip lights while one of its sounds
    /// starts; the recording one counts its bars.</summary>
    private void Show(long now)
    {
        var recording = _layers.Count > 0 && _layers[^1].Recording ? _layers[^1] : null;
        if (Button != null)
        {
            Button.Color = recording == null ? IdleColor : now < recording.Start ? ArmedColor : RecordingColor;
            Button.Label = recording == null ? "LOOP" : now < recording.Start ? CountLabel(recording, now) : BarLabels[recording.Bars - 1][BarOf(recording, now)];
        }
        if (Chips != null)
            for (int i = 0; i < Chips.Count; i++)
                if (Chips[i] is GameObject chip)
                {
                    if (_layers.Count == 0 && i < _replayed.Count)
                        ShowReplayed(chip, _replayed[i], now - _replayStart);
                    else
                        ShowChip(chip, i < _layers.Count ? _layers[i] : null, now);
                }
        if (UndoButton != null)
            UndoButton.Active = _layers.Count > 0 || _cleared != null;
        if (ClearButton != null)
            ClearButton.Active = _layers.Count > 1;
        if (Notice != null)
            Notice.Active = Time.Now < _noticeUntil;
    }

    private static readonly string[] Counts = ["1", "2", "3", "4", "5", "6", "7", "8"];

    /// <summary>What the LOOP button says before its layer begins: the beats left of the count-in
    /// while it clicks ("4", "3", "2", "1"), else "ARM".</summary>
    private string CountLabel(Layer layer, long now)
    {
        if (layer.Clicks.Count == 0 || now < layer.Clicks[0].At)
            return "ARM";
        var grid = Beat!.Clock.At(layer.Start);
        long left = (layer.Start - now + grid.BeatFrames - 1) / grid.BeatFrames;
        return Counts[(int)Math.Clamp(left, 1, Counts.Length) - 1];
    }

    // The chips are shown every frame: plain loops, no allocation.
    private static bool SoundsAt(Layer layer, long now)
    {
        foreach (var v in layer.Voices)
            if (v.At <= now && now - v.At < LitFrames)
                return true;
        return false;
    }

    private static bool Holds(Layer layer, string action)
    {
        foreach (var note in layer.Notes)
            if (note.Action == action)
                return true;
        return false;
    }

    /// <summary>"1/2" and the like, made once: the LOOP button counts the bars every frame it records.</summary>
    private static readonly string[][] BarLabels =
        [.. Enumerable.Range(1, 4).Select(bars => Enumerable.Range(1, bars).Select(bar => $"{bar}/{bars}").ToArray())];

    private int BarOf(Layer layer, long now) => Place(layer, now)?.Bar ?? 0;

    /// <summary>The strip along the foot of a recording chip: it fills, left to right, to the
    /// layer's end. Hidden when <paramref name="done"/> is negative.</summary>
    private static void ShowProgress(GameObject chip, System.Numerics.Vector2 size, double done)
    {
        foreach (var child in chip.Children)
        {
            if (!child.Name.EndsWith("Progress", StringComparison.Ordinal) || child.GetComponent<Box>() is not Box strip)
                continue;
            child.Active = done >= 0;
            float inner = size.X - 2 * ProgressInset;
            float width = inner * (float)Math.Clamp(done, 0, 1);
            strip.Size = new System.Numerics.Vector2(width, strip.Size.Y);
            child.Position = new System.Numerics.Vector2(-inner / 2 + width / 2, size.Y / 2 - ProgressInset - strip.Size.Y / 2);
        }
    }

    /// <summary>How far the progress strip sits inside the chip's edge, clear of its outline.</summary>
    private const float ProgressInset = 4;

    /// <summary>What the chip of a layer that records says: the bars left, this one counted.</summary>
    private static readonly string[] BarsLeft = ["last bar", "2 bars left", "3 bars left", "4 bars left"];

    /// <summary>"0%" to "100%", made once: a chip shows its figure every frame the wheel turns.</summary>
    private static readonly string[] Percents = [.. Enumerable.Range(0, 101).Select(p => $"{p}%")];

    /// <summary>The strip along the top of a chip: as wide, of the chip's inside, as its layer's
    /// volume. Shown where the volume is not full, or while the wheel turns; hidden when
    /// <paramref name="volume"/> is negative.</summary>
    private static void ShowLevel(GameObject chip, System.Numerics.Vector2 size, float volume, bool turning)
    {
        foreach (var child in chip.Children)
        {
            if (!child.Name.EndsWith("Level", StringComparison.Ordinal) || child.GetComponent<Box>() is not Box strip)
                continue;
            child.Active = volume >= 0 && (volume < 1 || turning);
            float inner = size.X - 2 * ProgressInset;
            float width = inner * Math.Clamp(volume, 0, 1);
            strip.Size = new System.Numerics.Vector2(width, strip.Size.Y);
            child.Position = new System.Numerics.Vector2(-inner / 2 + width / 2, -size.Y / 2 + ProgressInset + strip.Size.Y / 2);
        }
    }

    /// <summary>A loop layer of a take as its playback shows it, while no layer of the player's
    /// plays: its chip, in the colour it had, from the layer's first sound to its last, lit as each
    /// starts, with the icons of the actions it holds and the volume its sounds were set with.</summary>
    private sealed class Replayed(Color color)
    {
        public Color Color { get; } = color;
        /// <summary>The frames, into the take, its sounds start at, in order.</summary>
        public List<long> Starts { get; } = [];
        public List<float> Volumes { get; } = [];
        public HashSet<string> Actions { get; } = new(StringComparer.Ordinal);
    }

    private readonly List<Replayed> _replayed = [];
    private long _replayStart;

    /// <summary>A take plays back from <paramref name="start"/> (a frame of the audio clock): the
    /// chips show its loop layers as they were, from its layers' <paramref name="sounds"/> (each
    /// where it starts in the take, its layer, action and volume). None when the playback ends.</summary>
    public void ShowPlayback(IEnumerable<(long At, int Layer, string Action, float Volume)> sounds, long start)
    {
        _replayed.Clear();
        _replayStart = start;
        var byLayer = new Dictionary<int, Replayed>();
        foreach (var p in sounds)
        {
            int id = p.Layer;
            if (!byLayer.TryGetValue(id, out var layer))
            {
                if (byLayer.Count == MaxLayers)
                    continue;
                byLayer[id] = layer = new Replayed(Colors.Count > 0 ? Colors[byLayer.Count % Colors.Count] : Color.White);
                _replayed.Add(layer);
            }
            layer.Starts.Add(p.At);
            layer.Volumes.Add(p.Volume);
            layer.Actions.Add(p.Action);
        }
    }

    private void ShowReplayed(GameObject chip, Replayed layer, long at)
    {
        int found = layer.Starts.BinarySearch(at);
        int last = found >= 0 ? found : ~found - 1;
        chip.Active = last >= 0 && at - layer.Starts[^1] < LitFrames;
        if (!chip.Active)
            return;
        bool lit = at - layer.Starts[last] < LitFrames;
        if (chip.GetComponent<Button>() is Button b)
        {
            if (!_labelSizes.TryGetValue(b, out float labelSize))
                _labelSizes[b] = labelSize = b.LabelSize;
            (b.Color, b.LabelSize, b.Label) = (layer.Color, labelSize, "");
            ShowProgress(chip, b.Size, -1);
            ShowLevel(chip, b.Size, layer.Volumes[last], turning: false);
        }
        chip.Alpha = lit ? 1f : 0.7f;
        chip.Scale = new System.Numerics.Vector2(lit ? LitScale : 1f);
        foreach (var icon in chip.Children)
            if (icon.Name.StartsWith(chip.Name + "Icon", StringComparison.Ordinal))
                icon.Active = layer.Actions.Contains(icon.Name[(chip.Name.Length + 4)..]);
    }

    private void ShowChip(GameObject chip, Layer? layer, long now)
    {
        chip.Active = layer != null;
        if (layer == null)
            return;
        bool lit = !layer.Muted && (Soloed == null || Soloed == layer) && SoundsAt(layer, now);
        bool armed = layer.Recording && now < layer.Start;
        bool turning = !layer.Recording && Time.Now < layer.LevelShownUntil;
        double done = 0;
        if (chip.GetComponent<Button>() is Button b)
        {
            if (!_labelSizes.TryGetValue(b, out float labelSize))
                _labelSizes[b] = labelSize = b.LabelSize;
            b.Color = layer.Muted ? MutedColor : layer.Color;
            b.LabelSize = turning ? LevelLabelSize : labelSize;
            if (layer.Recording && !armed && Place(layer, now) is var (bar, into))
            {
                done = (bar + into) / layer.Bars;
                b.Label = BarsLeft[Math.Clamp(layer.Bars - bar, 1, BarsLeft.Length) - 1];
            }
            else
                b.Label = armed ? "armed" : turning ? Percents[(int)Math.Round(layer.Volume * 100)] : layer.Muted ? "muted" : "";
            ShowProgress(chip, b.Size, layer.Recording && !armed ? done : -1);
            ShowLevel(chip, b.Size, layer.Recording ? -1 : layer.Volume, turning);
        }
        // Unheard while another plays solo: as dim as a muted chip.
        chip.Alpha = layer.Recording ? 0.75f : layer.Muted || Soloed != null && Soloed != layer ? 0.6f : lit ? 1f : 0.7f;
        chip.Scale = new System.Numerics.Vector2(lit ? LitScale : 1f);
        foreach (var icon in chip.Children)
            if (icon.Name.StartsWith(chip.Name + "Icon", StringComparison.Ordinal))
            {
                string action = icon.Name[(chip.Name.Length + 4)..];
                icon.Active = !layer.Muted && !layer.Recording && !turning && Holds(layer, action);
            }
    }
}
