namespace Arrowtone.Takes;

/// <summary>A take while it records: its presses, added and mended on the main thread, and a
/// snapshot of them for its saver's thread. Each take has a draft of its own, so a save still
/// running for one take never sees the next.</summary>
public sealed class TakeDraft(string name, DateTimeOffset started)
{
    private readonly object _gate = new();
    private readonly List<TakePress> _presses = [];
    private long _version;
    private long _elapsed;

    public string Name { get; } = name;
    public DateTimeOffset Started { get; } = started;

    public int Count
    {
        get
        {
            lock (_gate)
                return _presses.Count;
        }
    }

    /// <summary>Adds a press; returns its index, by which <see cref="Mend"/> finds it.</summary>
    public int Add(TakePress press)
    {
        lock (_gate)
        {
            _presses.Add(press);
            _version++;
            return _presses.Count - 1;
        }
    }

    public void Mend(int index, Func<TakePress, TakePress> change)
    {
        lock (_gate)
        {
            _presses[index] = change(_presses[index]);
            _version++;
        }
    }

    /// <summary>How long the take has run, in frames of the audio clock; a change of it alone is
    /// not worth a save of its own.</summary>
    public void SetElapsed(long frames)
    {
        lock (_gate)
            _elapsed = frames;
    }

    /// <summary>The take as it stands, in the order its sounds start, without a bar set to come
    /// that was stopped before it began, its loop layers numbered from 1; and a count that grows
    /// with every change.</summary>
    public (long Version, Take Take) Snapshot()
    {
        TakePress[] presses;
        long elapsed, version;
        lock (_gate)
        {
            presses = [.. _presses];
            elapsed = _elapsed;
            version = _version;
        }
        var kept = presses.Where(p => p.Until is not long until || until > p.At).OrderBy(p => p.At).ToList();
        long length = Math.Max(elapsed, kept.Count > 0 ? kept[^1].At : 0);
        return (version, new Take(Name, Started, length, Take.NumberLayers(kept)));
    }
}
