using System.Collections;

namespace Engine.Audio;

/// <summary>
/// The most recent one-shot sounds asked for in a world, oldest first, for tests and the debug view. Holds at most
/// <see cref="Capacity"/> entries; older ones drop off, so a long session never grows it and recording a sound
/// allocates nothing.
/// </summary>
public sealed class SoundRecorder : IReadOnlyList<PlayedSound>
{
    public const int DefaultCapacity = 256;

    private readonly PlayedSound[] _ring;
    private int _first;

    public SoundRecorder(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ring = new PlayedSound[capacity];
    }

    public int Capacity => _ring.Length;

    public int Count { get; private set; }

    /// <summary>Every sound recorded since the start or the last <see cref="Clear"/>, dropped ones included.</summary>
    public long TotalPlayed { get; private set; }

    public PlayedSound this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _ring[(_first + index) % _ring.Length];
        }
    }

    public void Record(in PlayedSound played)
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

    public IEnumerator<PlayedSound> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
