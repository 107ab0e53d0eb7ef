namespace Arrowtone.Platform.Ads;

/// <summary>How the local advertising service behaves, chosen with --ads.</summary>
public enum AdFill
{
    /// <summary>Placements become ready after their load, and again after every show.</summary>
    Fill,
    /// <summary>Placements never become ready.</summary>
    NoFill,
    /// <summary>Every placement reports an error instead of becoming ready.</summary>
    Error,
}
