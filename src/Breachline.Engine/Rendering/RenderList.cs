namespace Breachline.Engine.Rendering;

/// <summary>Something a <see cref="RenderList{T}"/> can hold: it remembers where it sits so removal is O(1).</summary>
public interface IRenderListItem
{
    /// <summary>Position in its list, or -1; owned by the list.</summary>
    int RenderListSlot { get; set; }
}

/// <summary>
/// A registry of active components the host walks each frame by index (no enumerator, no allocation).
/// Removal swaps the last item into the hole, so the order is not the order of registration.
/// </summary>
public sealed class RenderList<T> where T : class, IRenderListItem
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool Contains(T item) => item.RenderListSlot >= 0 && item.RenderListSlot < Count && ReferenceEquals(_items[item.RenderListSlot], item);

    internal void Add(T item)
    {
        if (Contains(item)) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        item.RenderListSlot = Count;
        Count++;
    }

    internal void Remove(T item)
    {
        if (!Contains(item)) return;
        var slot = item.RenderListSlot;
        var last = Count - 1;
        if (slot != last)
        {
            _items[slot] = _items[last];
            _items[slot].RenderListSlot = slot;
        }
        _items[last] = null!;
        Count--;
        item.RenderListSlot = -1;
    }

    /// <summary>Copies the items into <paramref name="buffer"/> (grown when short) so a walk survives changes to the list.</summary>
    internal int Snapshot(ref T[] buffer)
    {
        if (buffer.Length < Count) buffer = new T[Math.Max(Count, buffer.Length * 2)];
        Array.Copy(_items, buffer, Count);
        return Count;
    }
}
