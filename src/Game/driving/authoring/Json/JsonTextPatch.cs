using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace _Project.Json;

/// <summary>
/// A few replacements in a JSON text, applied together: every byte outside the replaced values stays as it was.
/// New values are written the way the file writes its neighbours (one line, or wrapped and aligned the same way).
/// </summary>
internal sealed class JsonTextPatch
{
    private const int NarrowestWrap = 40;

    private readonly byte[] _text;
    private readonly List<(int Start, int End, string Replacement)> _edits = new();

    public JsonTextPatch(byte[] utf8)
    {
        _text = utf8;
    }

    public int EditCount => _edits.Count;

    /// <summary>Replaces a value, whatever it was, with the given JSON text.</summary>
    public void Replace(JsonSpan value, string json) => Add(value.Start, value.End, json);

    /// <summary>
    /// Sets a property of an object: replaces its value when present, else adds it after the last property (on a
    /// line of its own when the object's properties are on lines of their own).
    /// </summary>
    public void SetProperty(JsonSpan obj, string name, string json)
    {
        if (obj.Kind != JsonValueKind.Object)
        {
            throw new ArgumentException($"{obj.Path} is not an object", nameof(obj));
        }

        if (obj.Property(name) is { } existing)
        {
            Replace(existing, json);
            return;
        }

        string member = "\"" + name + "\": " + json;
        if (obj.Properties.Count == 0)
        {
            Add(obj.Start, obj.End, "{ " + member + " }");
            return;
        }

        var last = obj.Properties[^1].Value;
        bool ownLines = _text.AsSpan(obj.Start, last.Start - obj.Start).Contains((byte)'\n');
        string separator = ownLines ? ",\n" + Indentation(last.Start) : ", ";
        Add(last.End, last.End, separator + member);
    }

    /// <summary>The text with every edit made.</summary>
    public byte[] Apply()
    {
        var ordered = _edits.OrderBy(e => e.Start).ThenBy(e => e.End).ToList();
        for (int i = 1; i < ordered.Count; i++)
        {
            if (ordered[i].Start < ordered[i - 1].End)
            {
                throw new InvalidOperationException($"overlapping edits at bytes {ordered[i - 1].Start} and {ordered[i].Start}");
            }
        }

        var result = new List<byte>(_text.Length + 256);
        int at = 0;
        foreach (var (start, end, replacement) in ordered)
        {
            result.AddRange(_text.AsSpan(at, start - at));
            result.AddRange(Encoding.UTF8.GetBytes(replacement));
            at = end;
        }

        result.AddRange(_text.AsSpan(at));
        return result.ToArray();
    }

    /// <summary>
    /// A list of points as JSON, laid out like <paramref name="old"/> (the list it replaces, if any): on one line
    /// when that was on one line, one point a line when it had one point a line, otherwise wrapped at the width it
    /// was wrapped at, continuation lines indented as its own were.
    /// </summary>
    public string FormatPoints(IReadOnlyList<Vector3> points, JsonSpan? old)
    {
        var items = new List<string>(points.Count);
        foreach (var p in points)
        {
            items.Add(FormatPoint(p));
        }

        if (old is null || old.Kind != JsonValueKind.Array || old.Items.Count == 0 || !old.SpansLines(_text))
        {
            return "[" + string.Join(", ", items) + "]";
        }

        var first = old.Items[0];
        bool openOnOwnLine = _text.AsSpan(old.Start, first.Start - old.Start).Contains((byte)'\n');
        string continuation = ContinuationIndent(old);
        var sb = new StringBuilder("[");
        int column;
        if (openOnOwnLine)
        {
            sb.Append('\n').Append(continuation);
            column = continuation.Length;
        }
        else
        {
            column = Column(first.Start);
        }

        int width = WrapWidth(old);
        bool onePerLine = MostItemsOnALine(old) == 1;
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0)
            {
                // The separator's comma, the item and the comma or bracket after it must fit.
                bool wrap = onePerLine || column + 2 + items[i].Length + 1 > width;
                if (wrap)
                {
                    sb.Append(",\n").Append(continuation);
                    column = continuation.Length;
                }
                else
                {
                    sb.Append(", ");
                    column += 2;
                }
            }

            sb.Append(items[i]);
            column += items[i].Length;
        }

        if (openOnOwnLine)
        {
            sb.Append('\n').Append(Indentation(old.Start));
        }

        return sb.Append(']').ToString();
    }

    public static string FormatPoint(Vector3 p) =>
        "[" + FormatNumber(p.X) + ", " + FormatNumber(p.Y) + ", " + FormatNumber(p.Z) + "]";

    /// <summary>The shortest text that reads back as the same float; zero (either sign) as "0".</summary>
    public static string FormatNumber(float value) =>
        value == 0f ? "0" : value.ToString("R", CultureInfo.InvariantCulture);

    private void Add(int start, int end, string replacement) => _edits.Add((start, end, replacement));

    private int LineStart(int position)
    {
        int i = position;
        while (i > 0 && _text[i - 1] != (byte)'\n')
        {
            i--;
        }

        return i;
    }

    private int Column(int position) => position - LineStart(position);

    /// <summary>The whitespace that opens the line holding <paramref name="position"/>.</summary>
    private string Indentation(int position)
    {
        int start = LineStart(position);
        int end = start;
        while (end < _text.Length && (_text[end] == (byte)' ' || _text[end] == (byte)'\t'))
        {
            end++;
        }

        return Encoding.UTF8.GetString(_text, start, end - start);
    }

    /// <summary>The indentation of the list's second line, or spaces up to its first item when it has none yet.</summary>
    private string ContinuationIndent(JsonSpan list)
    {
        int firstLine = LineStart(list.Items[0].Start);
        foreach (var item in list.Items)
        {
            if (LineStart(item.Start) != firstLine || _text.AsSpan(list.Start, item.Start - list.Start).Contains((byte)'\n'))
            {
                return Indentation(item.Start);
            }
        }

        return new string(' ', Column(list.Items[0].Start));
    }

    private int WrapWidth(JsonSpan list)
    {
        int widest = NarrowestWrap;
        foreach (var item in list.Items)
        {
            widest = Math.Max(widest, Column(item.End) + 1);
        }

        return widest;
    }

    private int MostItemsOnALine(JsonSpan list)
    {
        int most = 0;
        int run = 0;
        int line = -1;
        foreach (var item in list.Items)
        {
            int start = LineStart(item.Start);
            run = start == line ? run + 1 : 1;
            line = start;
            most = Math.Max(most, run);
        }

        return most;
    }
}
