using System.Globalization;
using _Project;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>
/// Lets the player type an int variable's value: the field shows the value when enabled, and what was typed, clamped
/// to <c>_minValue</c>..<c>_maxValue</c>, becomes the value when editing ends. Text that is no 32-bit integer leaves
/// the variable as it was; the field keeps what the player typed either way.
/// </summary>
public class IntInputFieldSetter : Component
{
    [SerializeField] internal IntVariable? _intVariable;

    [SerializeField] internal IntInputField? _inputField;

    [SerializeField] internal int _minValue;

    [SerializeField] internal int _maxValue = int.MaxValue;

    private Action<string>? _onEndEdit;
    private bool _reportedVariable;
    private bool _reportedField;

    public void OnEndEdit(string value)
    {
        if (_intVariable is null
            || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            return;
        }

        if (number < _minValue)
        {
            number = _minValue;
        }

        if (number > _maxValue)
        {
            number = _maxValue;
        }

        _intVariable.Value = number;
    }

    protected override void OnEnable()
    {
        bool hasVariable = SettingsCheck.RequireOnce(this, _intVariable, nameof(_intVariable), ref _reportedVariable, "typing changes nothing");
        if (!SettingsCheck.RequireOnce(this, _inputField, nameof(_inputField), ref _reportedField, "nothing can be typed"))
        {
            return;
        }

        // The engine's IntInputField takes digits and a leading minus sign only.
        _onEndEdit ??= OnEndEdit;
        _inputField.OnEndEdit.AddListener(_onEndEdit);
        if (hasVariable)
        {
            _inputField.Text = _intVariable!.Value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDisable()
    {
        if (_inputField is not null && _onEndEdit is not null)
        {
            _inputField.OnEndEdit.RemoveListener(_onEndEdit);
        }
    }
}
