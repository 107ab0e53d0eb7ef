using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;

namespace Arrowtone.Menus;

/// <summary>
/// The timing window: the player taps along to a steady click without looking (the audio
/// offset: how late the player hears and answers the game's sound, their speakers and headset
/// counted in), then, if they like, to a flashing dot without sound (the visual offset). Each
/// run is <see cref="Beats"/> beats at 100 BPM; the taps of the first <see cref="LeadIn"/> are
/// left out, each other tap is measured from its nearest beat, and the median is the offset. A
/// run whose taps are too scattered to trust (their middle half spread over more than
/// <see cref="MostSpreadMs"/>), or with too few taps, is refused and said so. The offsets are
/// settings; Reset sets both to 0.
/// </summary>
public sealed class Calibration : Component
{
    public const int Beats = 16;
    public const int LeadIn = 4;
    /// <summary>Taps counted at least: half the beats after the lead-in.</summary>
    public const int LeastTaps = (Beats - LeadIn) / 2;
    public const double MostSpreadMs = 40;
    public static readonly long BeatFrames = Mixer.SampleRate * 60 / 100;

    public ModalWindow? Window;
    /// <summary>Opened again when the window closes: the settings it was reached from.</summary>
    public ModalWindow? ReturnTo;
    public Text? Line;
    public Text? Offsets;
    /// <summary>The dot that flashes on each beat of the visual run.</summary>
    public GameObject? Dot;
    public SoundClip? AccentClick;
    public SoundClip? Click;
    public float ClickVolume = 0.6f;

    private enum Run { None, Audio, Visual }

    private Run _run;
    private long _first;
    private readonly List<long> _taps = [];
    private readonly List<int> _clicks = [];
    private string _said = "TAP or Space begins; then tap with each of 16 clicks, eyes closed.";

    /// <summary>What a run of taps says: the median offset from the nearest beat and the spread
    /// of the middle half, in milliseconds, and whether it can be trusted (null: it can; else why not).</summary>
    public static (double OffsetMs, double SpreadMs, string? Refused) Measure(IReadOnlyList<long> taps, long first, long beatFrames = 0)
    {
        if (beatFrames <= 0)
            beatFrames = BeatFrames;
        var offsets = new List<double>();
        foreach (long tap in taps)
        {
            long beat = (long)Math.Round((double)(tap - first) / beatFrames);
            if (beat < LeadIn || beat >= Beats)
                continue;
            offsets.Add((tap - (first + beat * beatFrames)) * 1000.0 / Mixer.SampleRate);
        }
        if (offsets.Count < LeastTaps)
            return (0, 0, $"only {offsets.Count} taps counted; tap with each click");
        offsets.Sort();
        double median = Quantile(offsets, 0.5);
        double spread = Quantile(offsets, 0.75) - Quantile(offsets, 0.25);
        return spread > MostSpreadMs
            ? (median, spread, $"the taps spread over {spread:F0} ms, too far to trust")
            : (median, spread, null);
    }

    private static double Quantile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    /// <summary>The audio run: 16 clicks, the first of each four accented, from a second from now.</summary>
    public void StartAudio() => Begin(Run.Audio);

    /// <summary>The visual run: the dot flashes on 16 beats, without sound.</summary>
    public void StartVisual() => Begin(Run.Visual);

    /// <summary>A tap, at the moment its key or click came; the first, with no run going, begins
    /// the run of clicks.</summary>
    public void Tap()
    {
        if (_run == Run.None)
            StartAudio();
        else
            _taps.Add(Runtime.PressMoment ?? Runtime.AudioNow);
    }

    /// <summary>Both offsets back to none measured.</summary>
    public void Reset()
    {
        Stop();
        BeatSettings.SetAudioOffsetMs(Runtime.Settings, 0);
        BeatSettings.SetAudioOffsetMeasured(Runtime.Settings, false);
        BeatSettings.SetVisualOffsetMs(Runtime.Settings, 0);
        _said = "The offsets are back to 0.";
    }

    /// <summary>Closes the window, back to the settings.</summary>
    public void Back()
    {
        Stop();
        Window?.Close();
        ReturnTo?.Open();
    }

    private void Begin(Run run)
    {
        Stop();
        _run = run;
        _taps.Clear();
        _first = Math.Max(Runtime.AudioNow, Runtime.AudioReach) + Mixer.SampleRate;
        if (run == Run.Audio && Click != null && AccentClick != null)
            for (int beat = 0; beat < Beats; beat++)
                _clicks.Add(Runtime.Transport.Schedule(new SoundRequest(beat % 4 == 0 ? AccentClick : Click, ClickVolume,
                    new SoundSource(Actions.Calibration, 0), _first + beat * BeatFrames)));
        _said = run == Run.Audio ? "Tap with each click, eyes closed..." : "Tap with each flash of the dot...";
        Runtime.Trace.Emit("calibration.start", ("run", run.ToString()), ("first", _first));
    }

    private void Stop()
    {
        foreach (int voice in _clicks)
            Runtime.Transport.Stop(voice);
        _clicks.Clear();
        _run = Run.None;
    }

    public override void Update()
    {
        long now = Runtime.AudioNow;
        if (_run != Run.None && now > _first + Beats * BeatFrames)
            Finish();
        if (Dot != null)
            Dot.Active = _run == Run.Visual && now >= _first && (now - _first) % BeatFrames < BeatFrames / 6 && now < _first + Beats * BeatFrames;
        if (Line != null)
            Line.Value = _run == Run.None ? _said : $"{_said}  {Math.Clamp((now - _first) / BeatFrames + 1, 0, Beats)} of {Beats}";
        if (Offsets != null)
            Offsets.Value = $"Audio offset: {BeatSettings.AudioOffsetMs(Runtime.Settings)} ms    Visual offset: {BeatSettings.VisualOffsetMs(Runtime.Settings)} ms";
    }

    private void Finish()
    {
        var run = _run;
        _run = Run.None;
        _clicks.Clear();
        var (offset, spread, refused) = Measure(_taps, _first);
        Runtime.Trace.Emit("calibration.end", ("run", run.ToString()), ("taps", _taps.Count), ("offset", offset), ("spread", spread), ("refused", refused != null));
        if (refused != null)
        {
            _said = $"Not kept: {refused}. Try again.";
            return;
        }
        int ms = (int)Math.Round(offset);
        if (run == Run.Audio)
        {
            // The device's own buffer is the game's to count in, as it changes: the player's part is kept.
            BeatSettings.SetAudioOffsetMs(Runtime.Settings, ms - (int)Math.Round(Runtime.AudioOutputLatency * 1000.0 / Mixer.SampleRate));
            BeatSettings.SetAudioOffsetMeasured(Runtime.Settings, true);
            _said = $"Kept: {Math.Abs(ms)} ms {(ms < 0 ? "early" : "late")}. Visual: the same with a dot, if you like.";
        }
        else
        {
            BeatSettings.SetVisualOffsetMs(Runtime.Settings, ms);
            _said = $"Kept: you answer the dot {Math.Abs(ms)} ms {(ms < 0 ? "early" : "late")}.";
        }
    }
}
