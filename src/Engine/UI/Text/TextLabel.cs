using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A text in its rectangle: size in canvas units, colour, alignment, word wrap and rich-text markup
/// (<c>&lt;size=70%&gt;</c> and the other tags <see cref="TextLayout"/> knows). The layout is kept until the text, a
/// setting, the rectangle's size or the font's metrics change, so a label that stays the same costs nothing per
/// frame. Text that does not fit overflows the rectangle rather than being cut.
/// </summary>
public sealed class TextLabel : Graphic
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private float _fontSize = 36f;
    [SerializeField] private TextAlignment _alignment = TextAlignment.TopLeft;
    [SerializeField] private bool _wordWrap = true;
    [SerializeField] private bool _richText = true;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private string? _font;

    private readonly TextLayout _layout = new();
    private TextLayout? _measure;
    private LayoutKey _built;
    private bool _hasLayout;

    public TextLabel()
    {
        RaycastTarget = false;
    }

    // Built switched off and shown later, a label lays out for the first time mid-play: its room is made at load,
    // with some to spare for the texts code puts in (a timer, a count) that are longer than the file's.
    protected internal override void OnBuilt() => _layout.Reserve(Math.Max(_text.Length, ReservedCharacters));

    private const int ReservedCharacters = 24;

    // The text and how it is set are the label's preferred size, which layout groups and size fitters read.
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                UiSystem.MarkLayoutChanged(this);
            }
        }
    }

    /// <summary>Font size in canvas units (the height of a line at line spacing 1).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = MathF.Max(0f, value);
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public bool WordWrap
    {
        get => _wordWrap;
        set
        {
            _wordWrap = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    /// <summary>The font file under content/ ("fonts/Comfortaa-Bold.ttf"); null uses the game's default font.</summary>
    public string? Font
    {
        get => _font;
        set
        {
            _font = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    /// <summary>The current layout, rebuilt first if anything it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>How many times the layout has been built (a label whose inputs stay the same keeps its count).</summary>
    public int LayoutBuilds { get; private set; }

    /// <summary>For bindable events: sets the text.</summary>
    public void SetText(string text) => Text = text;

    internal override void Populate(UiMeshBuilder builder, Rect rect)
    {
        // Glyphs are drawn from the layout by the backend, which owns the font pictures.
    }

    internal void EnsureLayout()
    {
        var key = new LayoutKey(_text, _fontSize, _alignment, _wordWrap, _richText, _lineSpacing,
            RectTransform.Size, World.Ui.GetFontMetrics(_font));
        if (_hasLayout && key.Equals(_built))
        {
            return;
        }

        _layout.Build(key.Text, key.FontSize, key.Alignment, key.WordWrap, key.RichText, key.LineSpacing, key.Box, key.Metrics);
        _built = key;
        _hasLayout = true;
        LayoutBuilds++;
    }

    internal override float PreferredSize(int axis)
    {
        var metrics = World.Ui.GetFontMetrics(_font);
        _measure ??= new TextLayout();
        if (axis == 0)
        {
            _measure.Build(_text, _fontSize, TextAlignment.TopLeft, false, _richText, _lineSpacing, Vector2.Zero, metrics);
            return _measure.Width;
        }

        var box = new Vector2(_wordWrap ? RectTransform.Size.X : 0f, 0f);
        _measure.Build(_text, _fontSize, TextAlignment.TopLeft, _wordWrap, _richText, _lineSpacing, box, metrics);
        return _measure.Height;
    }

    private readonly record struct LayoutKey(string Text, float FontSize, TextAlignment Alignment, bool WordWrap, bool RichText,
        float LineSpacing, Vector2 Box, FontMetrics Metrics)
    {
        public bool Equals(LayoutKey other) =>
            ReferenceEquals(Metrics, other.Metrics) && string.Equals(Text, other.Text, StringComparison.Ordinal) &&
            FontSize == other.FontSize && Alignment == other.Alignment && WordWrap == other.WordWrap &&
            RichText == other.RichText && LineSpacing == other.LineSpacing && Box == other.Box;

        public override int GetHashCode() => HashCode.Combine(Text, FontSize, Box);
    }
}
