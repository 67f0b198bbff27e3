namespace _Project;

/// <summary>
/// The texts of a range of whole numbers, made before they are shown, so that a label whose number changes while
/// the game runs (coins counting up) takes its text from a table instead of formatting a
/// new string in the frame. A number outside the range is formatted when asked for and kept until another one is.
/// </summary>
internal sealed class NumberTexts
{
    /// <summary>The most texts one table holds (a few hundred kilobytes at most).</summary>
    internal const int MaxCount = 1 << 13;

    private readonly Func<int, string> _format;
    private string[] _texts = [];
    private int _first;
    private bool _hasLast;
    private int _lastValue;
    private string _lastText = string.Empty;

    public NumberTexts(Func<int, string> format) => _format = format;

    /// <summary>Makes the texts of <paramref name="first"/> to <paramref name="last"/>; allocates, so call it at start.</summary>
    public void Prepare(int first, int last)
    {
        long count = Math.Clamp((long)last - first + 1, 0, MaxCount);
        if (_texts.Length == count && _first == first)
        {
            return;
        }

        var texts = new string[count];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = _format(first + i);
        }

        _texts = texts;
        _first = first;
    }

    /// <summary>Whether the texts of <paramref name="first"/> to <paramref name="last"/> are all made.</summary>
    public bool Holds(int first, int last) =>
        first <= last && first >= _first && (long)last - _first < _texts.Length;

    /// <summary>Forgets the texts made so far (the format changed); the next <see cref="Prepare"/> makes them anew.</summary>
    public void Clear()
    {
        _texts = [];
        _hasLast = false;
    }

    public string Get(int value)
    {
        long index = (long)value - _first;
        if ((ulong)index < (ulong)_texts.Length)
        {
            return _texts[index];
        }

        if (!_hasLast || _lastValue != value)
        {
            _lastText = _format(value);
            _lastValue = value;
            _hasLast = true;
        }

        return _lastText;
    }
}
