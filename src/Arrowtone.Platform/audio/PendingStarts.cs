namespace Arrowtone.Platform.Audio;

/// <summary>Sounds asked for at once, each with what waits to learn the frame it started at:
/// the sound card tells within a buffer (<see cref="Transport.StartOf"/>), and
/// <see cref="Resolve"/> hands each frame on once it is known.</summary>
public sealed class PendingStarts<T>
{
    private readonly List<(T Item, int Voice)> _waiting = [];

    public void Add(T item, int voice) => _waiting.Add((item, voice));

    public void Clear() => _waiting.Clear();

    public void RemoveAll(Predicate<T> match) => _waiting.RemoveAll(w => match(w.Item));

    /// <summary>Calls <paramref name="started"/> for each voice whose start is known now, and
    /// forgets it; with <paramref name="final"/>, forgets the others too.</summary>
    public void Resolve(Transport transport, Action<T, long> started, bool final = false)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var (item, voice) = _waiting[i];
            if (transport.StartOf(voice) is long start)
            {
                _waiting.RemoveAt(i);
                started(item, start);
            }
            else if (final)
                _waiting.RemoveAt(i);
        }
    }
}
