using System.Collections;

namespace Engine.Haptics;

/// <summary>
/// The most recent patterns played in a world, oldest first, for tests and the debug view. Holds at most
/// <see cref="Capacity"/> entries; older ones drop off, so a long session never grows it and recording a pattern
/// allocates nothing.
/// </summary>
public sealed class HapticRecorder : IReadOnlyList<PlayedHaptic>
{
    public const int DefaultCapacity = 256;

    private readonly PlayedHaptic[] _ring;
    private int _first;

    public HapticRecorder(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ring = new PlayedHaptic[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Entries held now (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Every pattern recorded since the start or the last <see cref="Clear"/>, dropped ones included.</summary>
    public long TotalPlayed { get; private set; }

    public PlayedHaptic this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _ring[(_first + index) % _ring.Length];
        }
    }

    public void Record(in PlayedHaptic played)
    {
        TotalPlayed++;
        if (Count < _ring.Length)
        {
            _ring[(_first + Count) % _ring.Length] = played;
            Count++;
            return;
        }

        _ring[_first] = played;
        _first = (_first + 1) % _ring.Length;
    }

    public void Clear()
    {
        _first = 0;
        Count = 0;
        TotalPlayed = 0;
    }

    public IEnumerator<PlayedHaptic> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
