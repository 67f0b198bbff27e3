using System.Globalization;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project.UI.VariableDisplays;

/// <summary>
/// Writes a variable's value into a label. A display binds the variable itself, not a reference, and follows it
/// from its first frame until it is destroyed, also while its object is inactive: a HUD counter that is hidden
/// shows the right number the moment it appears.
/// </summary>
public abstract class VariableDisplay<T> : Component
{
    [SerializeField] internal Variable<T>? _data;

    [SerializeField] internal TextLabel? _textfield;

    private bool _subscribed;
    private bool _reported;

    // Made with the component: a display in a pill shown mid-drive starts, and joins its variable, then.
    private readonly Action<T, T> _onValueChanged;

    protected VariableDisplay()
    {
        _onValueChanged = OnValueChanged;
    }

    public void OnValueChanged(T oldVal, T newVal) => Write(newVal);

    /// <summary>The text for a value: its plain text in the player's culture (null for an absent text).</summary>
    protected virtual string? FormatValueString(T newVal) => newVal switch
    {
        null => null,
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => newVal.ToString(),
    };

    protected override void Start()
    {
        bool hasLabel = SettingsCheck.RequireOnce(this, _textfield, nameof(_textfield), ref _reported, "the value is not shown");
        if (!SettingsCheck.Require(this, _data, nameof(_data), "nothing is shown") || !hasLabel)
        {
            return;
        }

        Write(_data.Value);
        _data.EventValueChanged += _onValueChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _data is not null)
        {
            _data.EventValueChanged -= _onValueChanged;
            _subscribed = false;
        }
    }

    private void Write(T value)
    {
        // An absent text leaves the label as it is.
        if (FormatValueString(value) is { } text && _textfield is not null && _textfield.IsAlive)
        {
            _textfield.Text = text;
        }
    }
}
