using System.Collections;

namespace Engine.Core;

/// <summary>
/// The most recent entries of something a world does (sounds asked for, haptic patterns played), oldest first, for
/// tests and the debug view. Holds at most <see cref="Capacity"/> entries; older ones drop off, so a long session
/// never grows it and recording allocates nothing.
/// </summary>
public class RecentRecord<T> : IReadOnlyList<T>
{
    public const int DefaultCapacity = 256;

    private readonly T[] _ring;
    private int _first;

    public RecentRecord(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ring = new T[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Entries held now (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Every entry recorded since the start or the last <see cref="Clear"/>, dropped ones included.</summary>
    public long TotalRecorded { get; private set; }

    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _ring[(_first + index) % _ring.Length];
        }
    }

    public void Record(in T entry)
    {
        TotalRecorded++;
        if (Count < _ring.Length)
        {
            _ring[(_first + Count) % _ring.Length] = entry;
            Count++;
            return;
        }

        _ring[_first] = entry;
        _first = (_first + 1) % _ring.Length;
    }

    public void Clear()
    {
        _first = 0;
        Count = 0;
        TotalRecorded = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
