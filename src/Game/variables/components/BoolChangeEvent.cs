using Engine.Core;
using Engine.Core.Events;
using Ferrowin.VariableObjects;

/// <summary>
/// Turns a bool setting (constant, variable or condition) into bindable events: <c>_onChange</c> with the new value,
/// then <c>_onValueChangedToTrue</c> or <c>_onValueChangedToFalse</c>. Enabling raises them once for the present
/// value, so what listens starts in step. Unlike the reference behaviours it makes no test of the object's activity.
/// </summary>
public class BoolChangeEvent : Component
{
    [SerializeField] internal BoolReference? _variable = new();

    [SerializeField] internal BindableEvent<bool>? _onChange;

    [SerializeField] internal BindableEvent? _onValueChangedToTrue;

    [SerializeField] internal BindableEvent? _onValueChangedToFalse;

    private BoolReference Variable => _variable ??= new BoolReference();

    public void OnValueChanged(bool oldValue, bool newValue)
    {
        _onChange?.Invoke(newValue);
        if (newValue)
        {
            _onValueChangedToTrue?.Invoke();
        }
        else
        {
            _onValueChangedToFalse?.Invoke();
        }
    }

    protected override void OnEnable()
    {
        Variable.EventValueChanged += OnValueChanged;
        OnValueChanged(false, Variable.Value);
    }

    protected override void OnDisable() => Variable.EventValueChanged -= OnValueChanged;
}
