namespace Arrowtone.Platform.Ads;

/// <summary>How the local advertising service behaves, chosen with --ads.</summary>
public enum AdFill
{
    /// <summary>As a player meets it: placements become ready after their load, but an
    /// interstitial at most once every <see cref="AdContent.InterstitialEveryMinutes"/> of play,
    /// and none while the game holds them (a take records).</summary>
    Paced,
    /// <summary>Placements become ready after their load, and again after every show, at once.</summary>
    Fill,
    /// <summary>Placements never become ready.</summary>
    NoFill,
    /// <summary>Every placement reports an error instead of becoming ready.</summary>
    Error,
}
