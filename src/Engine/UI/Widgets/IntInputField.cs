using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Core.Events;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A field that takes a whole number. Pressing it starts editing; typed digits (and a leading minus sign) are
/// appended, Backspace removes the last character, and Enter, a press elsewhere or disabling the field ends the
/// edit and raises <see cref="OnEndEdit"/> with the text; Escape restores the text the edit began with first.
/// Anything that is not part of a whole number is dropped, also from text set by code. The text shows in
/// <see cref="TextComponent"/>, the placeholder graphic only while the text is empty.
/// </summary>
public sealed class IntInputField : Selectable, IDrawAfterChildren
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private TextLabel? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private int _characterLimit = 11;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private BindableEvent<string> _onValueChanged = new();
    [SerializeField] private BindableEvent<string> _onEndEdit = new();

    private readonly StringBuilder _editing = new();
    private string _textAtStart = string.Empty;
    private float _caretClock;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public TextLabel? TextComponent
    {
        get => _textComponent is not null && _textComponent.IsAlive ? _textComponent : null;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder is not null && _placeholder.IsAlive ? _placeholder : null;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>Most characters the text may hold (the minus sign included); 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set => _characterLimit = Math.Max(0, value);
    }

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = MathF.Max(0f, value);
    }

    /// <summary>Raised with the text whenever it changes.</summary>
    public BindableEvent<string> OnValueChanged => _onValueChanged;

    /// <summary>Raised with the text when an edit ends.</summary>
    public BindableEvent<string> OnEndEdit => _onEndEdit;

    public bool IsFocused { get; private set; }

    protected internal override bool KeepsKeys => IsFocused;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Whether the caret is drawn this frame.</summary>
    public bool CaretVisible => IsFocused && (_caretBlinkRate <= 0f || (_caretClock * _caretBlinkRate) % 1f < 0.5f);

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetText(text, notify: false);

    /// <summary>Starts editing, as a press on the field does.</summary>
    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            World.Ui.SetSelected(GameObject);
        }
    }

    /// <summary>Ends editing, keeping the text, and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (IsSelected)
        {
            World.Ui.SetSelected(null);
        }
        else if (IsFocused)
        {
            EndEdit();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetText(_text, notify: false);
        ShowText();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            EndEdit();
        }
    }

    protected internal override void OnSelectionChanged(bool selected)
    {
        if (selected && !IsFocused && IsInteractable())
        {
            IsFocused = true;
            _textAtStart = _text;
            _caretClock = 0f;
        }
        else if (!selected && IsFocused)
        {
            EndEdit();
        }
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        _caretClock += Time.UnscaledDeltaTime;
        var input = Input;
        if (input.GetKeyDown(Key.Escape))
        {
            SetText(_textAtStart, notify: true);
            DeactivateInputField();
            return;
        }

        var typed = input.TypedText;
        if (typed.Length > 0 || input.GetKeyDown(Key.Backspace))
        {
            _editing.Clear().Append(_text);
            if (input.GetKeyDown(Key.Backspace) && _editing.Length > 0)
            {
                _editing.Length--;
            }

            for (int i = 0; i < typed.Length; i++)
            {
                Accept(_editing, typed[i]);
            }

            if (!Same(_editing, _text))
            {
                SetText(_editing.ToString(), notify: true);
                _caretClock = 0f;
            }
        }

        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
        }
    }

    internal override void RefreshVisual()
    {
        base.RefreshVisual();
        ShowText();
    }

    private void EndEdit()
    {
        IsFocused = false;
        _onEndEdit.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        _editing.Clear();
        var s = value ?? string.Empty;
        for (int i = 0; i < s.Length; i++)
        {
            Accept(_editing, s[i]);
        }

        string filtered = Same(_editing, s) ? s : _editing.ToString();
        if (string.Equals(filtered, _text, StringComparison.Ordinal))
        {
            return;
        }

        _text = filtered;
        ShowText();
        if (notify)
        {
            _onValueChanged.Invoke(_text);
        }
    }

    private void Accept(StringBuilder sb, char c)
    {
        if (_characterLimit > 0 && sb.Length >= _characterLimit)
        {
            return;
        }

        if (c is >= '0' and <= '9' || (c == '-' && sb.Length == 0))
        {
            sb.Append(c);
        }
    }

    private static bool Same(StringBuilder sb, string s)
    {
        if (sb.Length != s.Length)
        {
            return false;
        }

        for (int i = 0; i < s.Length; i++)
        {
            if (sb[i] != s[i])
            {
                return false;
            }
        }

        return true;
    }

    private void ShowText()
    {
        var label = TextComponent;
        if (label is not null && !ReferenceEquals(label.Text, _text))
        {
            label.Text = _text;
        }

        var placeholder = Placeholder;
        if (placeholder is not null)
        {
            bool show = _text.Length == 0;
            if (placeholder.Enabled != show)
            {
                placeholder.Enabled = show;
            }
        }
    }

    /// <summary>The caret, over the text it stands in.</summary>
    void IDrawAfterChildren.DrawAfterChildren(UiOverlay overlay, float alpha)
    {
        var label = TextComponent;
        if (!CaretVisible || label is null || !label.IsActiveAndEnabled)
        {
            return;
        }

        var layout = label.Layout;
        var r = label.RectTransform.Rect;
        var color = label.Color;
        color.A *= alpha;
        float x = r.XMin + layout.CaretPosition.X;
        float top = r.YMax - layout.CaretPosition.Y;
        overlay.AddRect(label, new Vector2(x, top - layout.CaretHeight), new Vector2(x + CaretWidth, top), color);
    }
}
