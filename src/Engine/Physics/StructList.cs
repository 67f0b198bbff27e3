namespace Engine.Physics;

/// <summary>A growable array of structs handed out by reference; reused step after step so the solver allocates nothing.</summary>
internal sealed class StructList<T> where T : struct
{
    private T[] _items;

    public StructList(int capacity = 16)
    {
        _items = new T[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    public ref T this[int index] => ref _items[index];

    public void Add(in T item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = item;
    }

    /// <summary>Empties the list; clears the used slots too so that no stale references keep objects alive.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void RemoveAt(int index)
    {
        Count--;
        if (index < Count)
        {
            Array.Copy(_items, index + 1, _items, index, Count - index);
        }

        _items[Count] = default;
    }
}
