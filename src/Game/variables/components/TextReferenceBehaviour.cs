using _Project;
using Engine.Core;
using Engine.UI;

namespace Ferrowin.VariableObjects;

/// <summary>
/// Shows a value in a text label, alone or inside a template where "{value}" stands for the value and the two
/// characters \n for a line break.
/// </summary>
public abstract class TextReferenceBehaviour<T, TVariable, TReference> : ReferenceBehaviour<T, TVariable, TReference>
    where TVariable : Variable<T>
    where TReference : Reference<T, TVariable>, new()
{
    private const string Placeholder = "{value}";

    [SerializeField] internal TextLabel? _textComponent;

    [SerializeField] internal string? _text;

    private bool _reportedMissingLabel;

    /// <summary>The template; setting a different one refreshes the label at once.</summary>
    public string? Text
    {
        get => _text;
        set
        {
            if (string.Equals(value, _text, StringComparison.Ordinal))
            {
                return;
            }

            _text = value;
            OnValueChanged(Value, Value);
        }
    }

    /// <summary>The value's own text (null for an absent text value).</summary>
    protected abstract string? FormatValue(T value);

    protected override void OnValueChanged(T oldValue, T newValue)
    {
        if (_textComponent is null)
        {
            if (!_reportedMissingLabel)
            {
                _reportedMissingLabel = true;
                SettingsCheck.Report(this, "_textComponent is not set", "the value is not shown");
            }

            return;
        }

        string? valueText = FormatValue(newValue);
        _textComponent.Text = string.IsNullOrWhiteSpace(_text)
            ? valueText ?? string.Empty
            : _text.Replace(Placeholder, valueText ?? string.Empty, StringComparison.Ordinal)
                .Replace("\\n", "\n", StringComparison.Ordinal);
    }
}
