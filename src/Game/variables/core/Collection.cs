using System.Collections;
using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// A shared list asset. It has no reset step: run-time additions and removals last as long as the asset stays
/// loaded. Enumerating with foreach allocates nothing.
/// </summary>
public abstract class Collection<T> : DataAsset, IEnumerable<T>
{
    [SerializeField] internal List<T> _items = new();

    /// <summary>Raised after an item was appended.</summary>
    public event Action<T>? EventItemAdded;

    /// <summary>Raised after an item was removed.</summary>
    public event Action<T>? EventItemRemoved;

    public int Count => Items.Count;

    // The data may say "_items": null; an absent list is an empty one.
    private List<T> Items => _items ??= new List<T>();

    public void Add(T item)
    {
        Items.Add(item);
        EventItemAdded?.Invoke(item);
    }

    /// <summary>Removes the first item equal to <paramref name="item"/>; false (and no event) when there is none.</summary>
    public bool Remove(T item)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            if (ValueEquality.AreEqual(Items[i], item))
            {
                Items.RemoveAt(i);
                EventItemRemoved?.Invoke(item);
                return true;
            }
        }

        return false;
    }

    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
