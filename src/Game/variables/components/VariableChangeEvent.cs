using _Project;
using Engine.Core;
using Engine.Core.Events;
using Ferrowin.VariableObjects;

/// <summary>
/// Raises <c>_onChange</c> with a variable's new value on every change while enabled, and once with its present
/// value when enabled. Placed through a kind that fixes the value type (<see cref="IntVariableChangeEvent"/> and the others).
/// </summary>
public abstract class VariableChangeEvent<T> : Component
{
    [SerializeField] internal Variable<T>? _variable;

    [SerializeField] internal BindableEvent<T>? _onChange;

    private bool _reported;

    public void OnValueChanged(T oldValue, T newValue) => _onChange?.Invoke(newValue);

    protected override void OnEnable()
    {
        if (!SettingsCheck.RequireOnce(this, _variable, nameof(_variable), ref _reported, "nothing is raised"))
        {
            return;
        }

        _variable.EventValueChanged += OnValueChanged;
        _onChange?.Invoke(_variable.Value);
    }

    protected override void OnDisable()
    {
        if (_variable is not null)
        {
            _variable.EventValueChanged -= OnValueChanged;
        }
    }
}
