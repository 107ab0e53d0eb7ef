namespace Arrowtone.Platform.Ads;

/// <summary>The result of a shown full-screen advertisement. Only Finished counts as watched
/// to the end.</summary>
public enum AdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
