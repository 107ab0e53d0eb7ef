using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Arrowtone.Tests.LongestFirst", "Arrowtone.Tests")]

namespace Arrowtone.Tests;

/// <summary>
/// Marks a test class that plays the game for a long stretch of real time (a minute of beat at
/// the sink, a stalled sound server). Its tests run one after another, so the suite can end no
/// sooner than it does: it is started before the quick classes, which fill the other cores
/// while it plays. The figure is the rough seconds the class takes on a quiet machine, used only
/// to order the classes; nothing checks it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>Starts the classes marked <see cref="LongRunningAttribute"/> first, the longest
/// first; the rest follow in xunit's own order.</summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .Select((collection, index) => (collection, index, seconds: Seconds(collection)))
            .OrderByDescending(c => c.seconds)
            .ThenBy(c => c.index)
            .Select(c => c.collection)
            .ToList();

    /// <summary>A class's own collection is named after the class; a shared collection has no
    /// class of its own and counts as quick.</summary>
    private static int Seconds(ITestCollection collection)
    {
        const string Prefix = "Test collection for ";
        if (!collection.DisplayName.StartsWith(Prefix, StringComparison.Ordinal))
            return 0;
        var type = typeof(LongestFirst).Assembly.GetType(collection.DisplayName[Prefix.Length..]);
        var mark = type?.GetCustomAttributes(typeof(LongRunningAttribute), false).OfType<LongRunningAttribute>().FirstOrDefault();
        return mark?.Seconds ?? 0;
    }
}
