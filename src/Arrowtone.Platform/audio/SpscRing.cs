using System.Runtime.CompilerServices;

namespace Arrowtone.Platform.Audio;

/// <summary>
/// A ring of a fixed number of items from one thread to one other, without locks and without
/// allocating once made: the writer fills a slot, then publishes it; the reader takes it, clears
/// it (so a clip it held can go) and frees the slot. Full, it refuses the item.
/// </summary>
public sealed class SpscRing<T>(int capacity) where T : struct
{
    private readonly T[] _items = new T[CheckedCapacity(capacity)];
    private long _read;
    private long _written;

    public int Capacity => _items.Length;

    /// <summary>Called by the writer only; false when the ring is full.</summary>
    public bool TryWrite(in T item)
    {
        long written = _written;
        if (written - Volatile.Read(ref _read) >= _items.Length)
            return false;
        _items[written & (_items.Length - 1)] = item;
        Volatile.Write(ref _written, written + 1);
        return true;
    }

    /// <summary>Called by the reader only; false when nothing waits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryRead(out T item)
    {
        long read = _read;
        if (read >= Volatile.Read(ref _written))
        {
            item = default;
            return false;
        }
        long slot = read & (_items.Length - 1);
        item = _items[slot];
        _items[slot] = default;
        Volatile.Write(ref _read, read + 1);
        return true;
    }

    private static int CheckedCapacity(int capacity) =>
        capacity > 0 && (capacity & (capacity - 1)) == 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity), "a power of two");
}
