using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The placed glyphs of a piece of text in a box: rich-text size and colour runs, line breaks at spaces (or inside
/// a word longer than the line), and horizontal and vertical alignment. Rich text understands <c>&lt;size=N%&gt;</c>
/// (a percentage of the label's size), <c>&lt;size=N&gt;</c> (an absolute size), <c>&lt;/size&gt;</c>,
/// <c>&lt;color=#RRGGBB[AA]&gt;</c> and <c>&lt;/color&gt;</c>; any other tag is shown as written.
/// Building reuses the layout's lists, so rebuilding a label allocates nothing once its lists have grown.
/// </summary>
public sealed class TextLayout
{
    private const int MaxTagLength = 48;

    private readonly List<StyledChar> _chars = new();
    private readonly List<TextGlyph> _glyphs = new();
    private readonly List<Line> _lines = new();
    private readonly List<float> _sizeStack = new();
    private readonly List<Color> _colorStack = new();

    public IReadOnlyList<TextGlyph> Glyphs => _glyphs;

    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line, without trailing spaces.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>Where a caret after the last character stands: its top (layout coordinates) and its height.</summary>
    public Vector2 CaretPosition { get; private set; }

    public float CaretHeight { get; private set; }

    /// <summary>Number of characters that are shown or take space (markup excluded).</summary>
    public int CharacterCount => _chars.Count;

    /// <summary>
    /// Makes room for a text of this many characters, so that its first layout (a label first shown mid-play) grows
    /// nothing.
    /// </summary>
    public void Reserve(int characters)
    {
        _chars.EnsureCapacity(characters);
        _glyphs.EnsureCapacity(characters);
        _lines.EnsureCapacity(Math.Min(characters + 1, 8));
    }

    /// <summary>Lays the text out in a box of the given size; a width of zero or less never wraps.</summary>
    public void Build(string text, float fontSize, TextAlignment alignment, bool wordWrap, bool richText, float lineSpacing,
        Vector2 box, FontMetrics metrics)
    {
        Parse(text ?? string.Empty, fontSize, richText);
        BreakLines(fontSize, wordWrap && box.X > 0f ? box.X : float.PositiveInfinity, metrics);
        Place(alignment, lineSpacing, box, metrics);
    }

    private void Parse(string text, float fontSize, bool richText)
    {
        _chars.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        float size = fontSize;
        var color = Color.White;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && richText && TryTag(text, i, fontSize, ref size, ref color, out int end))
            {
                i = end;
                continue;
            }

            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }

            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\t')
            {
                cp = ' ';
            }

            _chars.Add(new StyledChar(cp, size, color));
        }
    }

    private bool TryTag(string text, int start, float baseSize, ref float size, ref Color color, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > MaxTagLength)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, end - start - 1).Trim();
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            size = Pop(_sizeStack, baseSize);
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            color = Pop(_colorStack, Color.White);
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent)
            {
                value = value[..^1];
            }
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                value = value[..^2];
            }

            bool relative = !percent && value.Length > 0 && (value[0] == '+' || value[0] == '-');
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n))
            {
                return false;
            }

            float newSize = percent ? baseSize * n / 100f : relative ? baseSize + n : n;
            _sizeStack.Add(size);
            size = MathF.Max(0f, newSize);
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (!Color.TryParseHex(value.ToString(), out var c))
            {
                return false;
            }

            _colorStack.Add(color);
            color = c;
            return true;
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        return s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;
    }

    private static T Pop<T>(List<T> stack, T fallback)
    {
        if (stack.Count == 0)
        {
            return fallback;
        }

        var v = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return v;
    }

    private void BreakLines(float fontSize, float maxWidth, FontMetrics metrics)
    {
        _lines.Clear();
        int lineStart = 0;
        float width = 0f;
        int wordStart = -1; // first character of the last word that follows a space on this line
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.Codepoint == '\n')
            {
                EndLine(lineStart, i, metrics, c.Size);
                lineStart = i + 1;
                width = 0f;
                wordStart = -1;
                continue;
            }

            float advance = metrics.Advance(c.Codepoint, c.Size);
            bool space = IsSpace(c.Codepoint);
            if (!space && i > lineStart && IsSpace(_chars[i - 1].Codepoint))
            {
                wordStart = i;
            }

            if (!space && i > lineStart && width + advance > maxWidth + 1e-3f)
            {
                if (wordStart > lineStart)
                {
                    // Break before the word (this character's, or the one it belongs to): the spaces before it end
                    // this line and take no room.
                    EndLine(lineStart, wordStart, metrics, fontSize);
                    lineStart = wordStart;
                }
                else
                {
                    EndLine(lineStart, i, metrics, fontSize);
                    lineStart = i;
                }

                width = 0f;
                for (int k = lineStart; k < i; k++)
                {
                    width += metrics.Advance(_chars[k].Codepoint, _chars[k].Size);
                }

                wordStart = -1;
            }

            width += advance;
        }

        EndLine(lineStart, _chars.Count, metrics, _chars.Count > 0 ? _chars[^1].Size : fontSize);
    }

    private void EndLine(int start, int end, FontMetrics metrics, float emptySize)
    {
        int trimmed = end;
        while (trimmed > start && IsSpace(_chars[trimmed - 1].Codepoint))
        {
            trimmed--;
        }

        float width = 0f, maxSize = 0f;
        for (int k = start; k < end; k++)
        {
            var c = _chars[k];
            if (k < trimmed)
            {
                width += metrics.Advance(c.Codepoint, c.Size);
            }

            maxSize = MathF.Max(maxSize, c.Size);
        }

        _lines.Add(new Line(start, end, width, maxSize > 0f ? maxSize : emptySize));
    }

    private void Place(TextAlignment alignment, float lineSpacing, Vector2 box, FontMetrics metrics)
    {
        _glyphs.Clear();
        float total = 0f, widest = 0f;
        float spacing = lineSpacing > 0f ? lineSpacing : 1f;
        for (int i = 0; i < _lines.Count; i++)
        {
            total += _lines[i].MaxSize * metrics.LineHeight * spacing;
            widest = MathF.Max(widest, _lines[i].Width);
        }

        Width = widest;
        Height = total;
        float h = Horizontal(alignment);
        float y = (box.Y - total) * Vertical(alignment);
        var caret = Vector2.Zero;
        float caretHeight = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float lineHeight = line.MaxSize * metrics.LineHeight * spacing;
            float baseline = y + (lineHeight - line.MaxSize) * 0.5f + metrics.Ascent * line.MaxSize;
            float x = (box.X - line.Width) * h;
            for (int k = line.Start; k < line.End; k++)
            {
                var c = _chars[k];
                if (!IsSpace(c.Codepoint) && c.Codepoint >= 32)
                {
                    _glyphs.Add(new TextGlyph(c.Codepoint, x, baseline - metrics.Ascent * c.Size, c.Size, c.Color));
                }

                x += metrics.Advance(c.Codepoint, c.Size);
            }

            caret = new Vector2(x, y);
            caretHeight = lineHeight;
            y += lineHeight;
        }

        CaretPosition = caret;
        CaretHeight = caretHeight;
    }

    private static float Horizontal(TextAlignment a) => a switch
    {
        TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => 0.5f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
        _ => 0f,
    };

    private static float Vertical(TextAlignment a) => a switch
    {
        TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => 0.5f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 1f,
        _ => 0f,
    };

    // A no-break space takes room like a space but never breaks a line.
    private static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000;

    private readonly record struct StyledChar(int Codepoint, float Size, Color Color);

    private readonly record struct Line(int Start, int End, float Width, float MaxSize);
}
