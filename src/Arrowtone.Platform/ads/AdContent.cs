using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.Ads;

/// <summary>The local advertising service's content (ads.json): how long a placement takes to
/// load, how many minutes of play lie at least between two interstitials
/// (<c>interstitialEveryMinutes</c>, 3 unless given), and the house advertisements of each placement.</summary>
public sealed record AdContent(float LoadSeconds, IReadOnlyList<AdPlacement> Placements, float InterstitialEveryMinutes = AdContent.DefaultInterstitialMinutes)
{
    public const float DefaultInterstitialMinutes = 3;

    public static readonly AdContent Empty = new(1, []);

    public AdPlacement? Find(string id) => Placements.FirstOrDefault(p => p.Id == id);
}
