using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;
using Arrowtone.Rhythm;

namespace Arrowtone.Menus;

/// <summary>
/// The tempo and swing of the song playing, on the stage.
/// <list type="bullet">
/// <item>The tempo shows as "132 BPM"; its - and + buttons (or , and .) take a beat a minute off
/// or add one, from 60 to 200, and the wheel over it does the same a notch at a time.</item>
/// <item>A click on the tempo, or T, taps it: two taps or more, each within two seconds of the
/// last, set the tempo from the time between them (the last eight).</item>
/// <item>The swing button goes round off, the sixteenths swung 10 % to 60 %, then the eighths
/// the same; the wheel over it moves through the same steps.</item>
/// <item>Each change asks the beat for the feel (<see cref="Beat.ChooseFeel"/>), which takes it
/// over on the bar line after. A key the player made an action's does the action instead.</item>
/// </list>
/// </summary>
public sealed class TempoPanel : Component
{
    /// <summary>A tap this long after the last begins a new count: 2 s, slower than the slowest tempo's beat.</summary>
    public const double TapGap = 2;
    /// <summary>The taps a tempo is counted from: the last eight.</summary>
    public const int TapsCounted = 8;
    public const int SwingStep = 10;

    public Beat? Beat;
    /// <summary>Shows the tempo; a click on it taps.</summary>
    public Button? TempoButton;
    public Button? SwingButton;

    private readonly List<double> _taps = [];
    private Feel _shown;
    /// <summary>Every swing the button goes through, in turn: off, the sixteenths, the eighths.</summary>
    private static readonly Feel[] Swings =
    [
        new(0),
        .. Enumerable.Range(1, Feel.MostSwing / SwingStep).Select(i => new Feel(0, i * SwingStep)),
        .. Enumerable.Range(1, Feel.MostSwing / SwingStep).Select(i => new Feel(0, i * SwingStep, true)),
    ];

    public void Slower() => Nudge(-1);

    public void Faster() => Nudge(1);

    /// <summary>The tempo a beat a minute slower or faster, times <paramref name="beats"/>.</summary>
    public void Nudge(int beats)
    {
        if (Beat == null || beats == 0)
            return;
        var feel = Beat.Feel;
        Beat.ChooseFeel(feel with { Bpm = feel.Bpm + beats });
    }

    /// <summary>One tap of the tempo, at this moment of the game's time.</summary>
    public void Tap()
    {
        double now = Time.Now;
        if (_taps.Count > 0 && now - _taps[^1] > TapGap)
            _taps.Clear();
        _taps.Add(now);
        if (_taps.Count > TapsCounted)
            _taps.RemoveAt(0);
        Runtime.Trace.Emit("tempo.tap", ("taps", _taps.Count));
        if (_taps.Count < 2 || Beat == null)
            return;
        double beat = (_taps[^1] - _taps[0]) / (_taps.Count - 1);
        if (beat <= 0)
            return;
        Beat.ChooseFeel(Beat.Feel with { Bpm = (int)Math.Round(60 / beat) });
    }

    /// <summary>The swing button: the next swing in turn.</summary>
    public void NextSwing() => TurnSwing(1);

    /// <summary>The swing <paramref name="steps"/> places on in <see cref="Swings"/>, round and round.</summary>
    public void TurnSwing(int steps)
    {
        if (Beat == null || steps == 0)
            return;
        var feel = Beat.Feel;
        int at = Array.FindIndex(Swings, s => s.Swing == feel.Swing && s.Eighths == feel.Eighths);
        // A song's own swing (22 %) lies between the steps: the next step from there is the one above or below it.
        if (at < 0)
            at = steps > 0 ? Array.FindLastIndex(Swings, s => s.Eighths == feel.Eighths && s.Swing < feel.Swing)
                : Array.FindIndex(Swings, s => s.Eighths == feel.Eighths && s.Swing > feel.Swing);
        int next = ((at + steps) % Swings.Length + Swings.Length) % Swings.Length;
        Beat.ChooseFeel(feel with { Swing = Swings[next].Swing, Eighths = Swings[next].Eighths });
    }

    public override void Update()
    {
        var settings = Runtime.Settings;
        bool free = Runtime.OpenModal() == null && !Runtime.InputCaptured && Input.TextOwner == null;
        if (free)
        {
            // The player's keys are read only when one of these goes down: made anew each time,
            // read every frame they would make garbage the collector stops the sound's thread for.
            if (Input.GetKeyDown(KeyCode.T) && Array.IndexOf(PlayerSettings.Keys(settings), KeyCode.T) < 0)
                Tap();
            if (Input.GetKeyDown(KeyCode.Comma) && Array.IndexOf(PlayerSettings.Keys(settings), KeyCode.Comma) < 0)
                Slower();
            if (Input.GetKeyDown(KeyCode.Period) && Array.IndexOf(PlayerSettings.Keys(settings), KeyCode.Period) < 0)
                Faster();
            if (Input.Wheel != 0)
            {
                int notches = (int)Math.Round(Input.Wheel);
                if (Over(TempoButton))
                    Nudge(notches);
                else if (Over(SwingButton))
                    TurnSwing(notches);
            }
        }
        Show();
    }

    private bool Over(Button? button) => button != null && button.GameObject.WorldRect(button.Size).Contains(Runtime.MousePosition);

    /// <summary>The labels, written again only when the feel changed: the stage is not drawn anew for nothing.</summary>
    private void Show()
    {
        if (Beat == null)
            return;
        var feel = Beat.Feel;
        if (feel == _shown)
            return;
        _shown = feel;
        if (TempoButton != null)
            TempoButton.Label = $"{feel.Bpm} BPM";
        if (SwingButton != null)
            SwingButton.Label = feel.Swing == 0 ? "SWING off" : $"SWING {(feel.Eighths ? "8ths" : "16ths")} {feel.Swing}%";
    }
}
