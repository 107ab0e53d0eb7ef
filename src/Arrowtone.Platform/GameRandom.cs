namespace Arrowtone.Platform;

/// <summary>Seedable random numbers.</summary>
public sealed class GameRandom(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>An integer from the half-open range [min, max).</summary>
    public int Range(int min, int max) => _random.Next(min, max);
}
