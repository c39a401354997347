namespace Stackora.Engine;

/// <summary>
/// The components one system walks every frame. Each component remembers its place in the list, so joining
/// and leaving cost the same however long the list is; leaving moves the last one into the gap.
/// A component is walked by at most one system, and a copy made by cloning starts outside every list.
/// </summary>
public sealed class TrackedList<T> where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IReadOnlyList<T> Items => _items;

    public bool Contains(T item)
    {
        int i = item.SystemSlot;
        return i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Adds the item unless it is already in; true when it was added.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        item.SystemSlot = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Removes the item if it is in; true when it was removed.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        RemoveAt(item.SystemSlot);
        return true;
    }

    /// <summary>Removes the item at <paramref name="index"/>; the last item takes its place.</summary>
    public void RemoveAt(int index)
    {
        T gone = _items[index];
        int last = _items.Count - 1;
        if (index != last)
        {
            _items[index] = _items[last];
            _items[index].SystemSlot = index;
        }
        _items.RemoveAt(last);
        gone.SystemSlot = -1;
    }
}
