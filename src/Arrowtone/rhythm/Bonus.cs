using System.Numerics;
using Arrowtone.Platform;
using Arrowtone.Platform.Audio;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;
using Arrowtone.Prefs;
using Lock = Arrowtone.Skins.Lock;

namespace Arrowtone.Rhythm;

/// <summary>
/// The bonus stage, earned by playing in time.
/// <list type="bullet">
/// <item>While the groove plays, every bar with at least <see cref="PressesPerBar"/> presses, each
/// within <see cref="Tolerance"/> of a line of the groove's eighths, counts; a bar with a press
/// off the grid, or with fewer presses, starts the count again. <see cref="BarsToEarn"/> bars in
/// a row earn the bonus.</item>
/// <item>Earning stores 1 under the overlay flag and flushes it, so the lock's overlay goes the
/// next frame and stays gone at every launch; the reset chord deletes the flag with the rest.</item>
/// <item>The bonus is what the lock read: while its flag reads 1 the badge "Bonus stage: lights
/// on!" shows, and while the groove plays stage lights swing and flash on each beat.</item>
/// <item>A click on either badge shows a card that says what to do, or what was earned, and how
/// many bars are in time so far.</item>
/// </list>
/// </summary>
public sealed class Bonus : Component
{
    public const int BarsToEarn = 4;
    public const int PressesPerBar = 2;
    public const double CardSeconds = 6;
    /// <summary>The most a press may lie off its nearest eighth: 90 ms (a third of an eighth in a fast song).</summary>
    public const long MostOff = Mixer.SampleRate * 90 / 1000;

    public const string RulesLine = "Bonus stage: turn on BEAT, then play 4 bars in time";
    public const string RulesWhy = "At least 2 presses a bar, each on the beat or halfway between";
    public const string EarnedLine = "Bonus stage earned: the lights play with the beat";
    public const string EarnedWhy = "Turn on BEAT to see them";
    public const string EarnedPlaying = "They swing and flash on every beat while the groove plays";

    public Beat? Beat;
    /// <summary>The lock whose flag says whether the bonus is earned (read each frame by the lock).</summary>
    public Lock? Lock;
    /// <summary>The badge that shows once the bonus is earned, where the lock's overlay was.</summary>
    public GameObject? Badge;
    public GameObject? Card;
    public Text? CardLine;
    public Text? CardWhy;
    /// <summary>The stage lights, each hung from the point its object is placed at.</summary>
    public List<GameObject?>? Lights;
    /// <summary>The lights' colours; each beat moves them one light along.</summary>
    public List<Color> LightColors = [new(255, 92, 170), new(64, 214, 255), new(255, 214, 64), new(150, 110, 255)];
    /// <summary>How far a light swings either way, in degrees.</summary>
    public float Sway = 14;
    /// <summary>A light's length in canvas pixels: it hangs this far below its point.</summary>
    public float LightLength = 640;

    private long? _bar;
    private long _barEnd;
    private int _presses;
    private bool _missed;
    private double _cardUntil = double.NegativeInfinity;
    private Vector2[]? _hangs;

    /// <summary>The bars in a row played in time so far.</summary>
    public int Streak { get; private set; }

    /// <summary>True once the lock has read the bonus's flag as 1.</summary>
    public bool Earned => Lock?.islock == 1;

    /// <summary>How far a press may lie from its nearest eighth on <paramref name="grid"/>.</summary>
    public static long Tolerance(BeatGrid grid) => Math.Min(MostOff, grid.Step(Snap.Eighth) / 3);

    /// <summary>True when <paramref name="frame"/> lies within <see cref="Tolerance"/> of an eighth of <paramref name="grid"/>.</summary>
    public static bool InTime(BeatGrid grid, long frame)
    {
        long step = grid.Step(Snap.Eighth);
        long before = grid.LineAtOrBefore(frame, step);
        long off = Math.Min(frame - before, grid.LineAfter(frame, step) - frame);
        return off <= Tolerance(grid);
    }

    public override void Start()
    {
        Runtime.Transport.Pressed += OnPressed;
        if (Lights != null)
            _hangs = [.. Lights.Select(l => l?.Position ?? Vector2.Zero)];
        if (Card != null)
            Card.Active = false;
        Show(Runtime.AudioNow);
    }

    public override void OnDestroy() => Runtime.Transport.Pressed -= OnPressed;

    /// <summary>A click on a badge: the card says what the bonus asks, or what it gave.</summary>
    public void ShowCard()
    {
        _cardUntil = Time.Now + CardSeconds;
        if (Card != null)
            Card.Active = true;
        Runtime.Trace.Emit("bonus.card", ("earned", Earned), ("streak", Streak));
        ShowCardText();
    }

    public override void Update()
    {
        long now = Runtime.AudioNow;
        if (Beat is { Playing: true } beat)
            Count(beat.Clock.At(now), now);
        else
            Forget();
        if (Card != null && Card.Active && Time.Now >= _cardUntil)
            Card.Active = false;
        Show(now);
    }

    /// <summary>A press played its sound: it counts for the bar its key went down in, judged by
    /// that moment (less the player's audio offset), however late the frame that saw it.</summary>
    private void OnPressed(Press press)
    {
        if (Beat is not { Playing: true } beat)
            return;
        // Judged where the player meant it: as much before the key as they answer the sound late.
        long moment = press.Moment - BeatSettings.Lateness(Runtime);
        var grid = beat.Clock.At(moment);
        Count(grid, moment);
        _presses++;
        if (!InTime(grid, moment))
            _missed = true;
    }

    /// <summary>Closes the bars that have ended by <paramref name="now"/>: each in time adds to the
    /// streak, any other ends it.</summary>
    private void Count(BeatGrid grid, long now)
    {
        long bar = grid.LineAtOrBefore(now, grid.BarFrames);
        if (_bar == bar)
            return;
        if (_bar != null)
        {
            // A bar that passed with no frame inside it (a long stall) closed empty: not in time.
            bool gap = bar > _barEnd;
            Streak = !gap && _presses >= PressesPerBar && !_missed ? Streak + 1 : 0;
            if (Streak > 0 || _presses > 0)
                Runtime.Trace.Emit("bonus.bar", ("presses", _presses), ("inTime", !_missed), ("streak", Streak));
            if (Streak >= BarsToEarn && !Earned)
                Earn();
            ShowCardText();
        }
        _bar = bar;
        _barEnd = bar + grid.BarFrames;
        _presses = 0;
        _missed = false;
    }

    private void Forget()
    {
        _bar = null;
        _presses = 0;
        _missed = false;
        if (Streak != 0)
        {
            Streak = 0;
            ShowCardText();
        }
    }

    private void Earn()
    {
        Prefs.SetInt(PrefKeys.OverlayUnlocked, 1);
        Prefs.Flush();
        Runtime.Trace.Emit("bonus.earned");
        WriteLog("bonus stage earned");
        _cardUntil = Time.Now + CardSeconds;
        if (Card != null)
            Card.Active = true;
    }

    private void ShowCardText()
    {
        // Earned the moment it is stored, before the lock reads it in the next frame.
        bool earned = Earned || Streak >= BarsToEarn;
        if (CardLine != null)
            CardLine.Value = earned ? EarnedLine : RulesLine;
        if (CardWhy != null)
            CardWhy.Value = earned ? (Beat is { Playing: true } ? EarnedPlaying : EarnedWhy)
                : Streak > 0 ? $"{RulesWhy}: {Streak} of {BarsToEarn} bars so far"
                : RulesWhy;
    }

    /// <summary>The badge, and the lights: on the beat each swings to the other side and flashes,
    /// fading over the beat in the pulse's steps, the colours moving one light along.</summary>
    private void Show(long now)
    {
        bool earned = Earned;
        if (Badge != null)
            Badge.Active = earned;
        if (Lights == null || _hangs == null)
            return;
        // A take that plays back its own groove lights them as that groove did.
        var replayed = Beat?.ReplayedAt(now);
        bool on = earned && (Beat is { Playing: true } || replayed != null);
        var (beat, pulse) = Beat?.PulseAt(now) ?? (0, 0f);
        long beats = replayed?.Beats ?? (Beat == null ? 0 : BeatsSince(Beat.Clock.At(now), now));
        for (int i = 0; i < Lights.Count; i++)
        {
            if (Lights[i] is not { } light)
                continue;
            light.Active = on;
            if (!on)
                continue;
            float side = ((beats + i) & 1) == 0 ? 1 : -1;
            float angle = side * Sway * (0.55f + 0.45f * pulse);
            light.Rotation = angle;
            // Hung from its point: the beam's middle lies half its length down, turned with it.
            float rad = angle * MathF.PI / 180;
            light.Position = _hangs[i] + new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * (LightLength / 2);
            light.Alpha = 0.45f + 0.55f * pulse * (beat == 0 ? 1f : 0.8f);
            if (light.GetComponent<SpriteRenderer>() is { } sprite && LightColors.Count > 0)
                sprite.Tint = LightColors[(int)((beats + i) % LightColors.Count)];
        }
    }

    private static long BeatsSince(BeatGrid grid, long now)
    {
        long beats = (now - grid.Origin) / grid.BeatFrames;
        return now < grid.Origin ? 0 : beats;
    }
}
