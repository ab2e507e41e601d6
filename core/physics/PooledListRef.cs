/*
 * Clearing keeps the backing array, so refilling to a similar size allocates nothing.
 */
namespace Dipole.Core.Physics;

/// <summary>A growable array of small tuples reused across steps.</summary>
internal sealed class PooledListRef<T>
{
    private T[] items;

    public PooledListRef(int capacity) => items = new T[capacity];

    public int Count { get; private set; }

    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    public void Clear()
    {
        // Zeroes the used slots so the array stops holding references to old items.
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
