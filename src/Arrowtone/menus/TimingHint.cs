using Arrowtone.Platform;

namespace Arrowtone.Menus;

/// <summary>On the very first start, a line on the title offers the timing window (the gear,
/// then Timing); it is shown that once, and a player who skips it has nothing to close.</summary>
public sealed class TimingHint : Component
{
    public const string Offered = "TimingOffered";

    public GameObject? Hint;

    public override void Start()
    {
        var settings = Runtime.Settings;
        bool first = settings.GetInt(Offered, 0) == 0 && !Rhythm.BeatSettings.AudioOffsetMeasured(settings);
        if (Hint != null)
            Hint.Active = first;
        if (first)
            settings.SetInt(Offered, 1);
    }
}
