using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// A data asset holding one value of type <typeparamref name="T"/> and a designer default. Setting a different
/// value raises <see cref="EventValueChanged"/> and then <see cref="VariableBase.EventValueAsObjectChanged"/>.
/// </summary>
public abstract class Variable<T> : VariableBase
{
    /// <summary>When set, the value returns to the default each time the asset is enabled.</summary>
    [SerializeField] internal bool _resetToDefaultValue = true;

    [SerializeField] internal T _defaultValue = default!;

    [SerializeField] internal T _value = default!;

    /// <summary>Raised after every change of the value with (old, new).</summary>
    public event Action<T, T>? EventValueChanged;

    public virtual T Value
    {
        get => _value;
        set
        {
            if (ValueEquality.AreEqual(value, _value))
            {
                return;
            }

            T oldValue = _value;
            _value = value;
            EventValueChanged?.Invoke(oldValue, value);

            // A handler above may have set the value again; the untyped event reports the newest one.
            RaiseValueAsObjectChanged(UntypedValue.From(oldValue), UntypedValue.From(_value));
        }
    }

    public override UntypedValue GetValueAsObject() => UntypedValue.From(Value);

    /// <summary>Sets the value to the default through the setter when the asset resets; otherwise does nothing.</summary>
    public void ResetToDefaultValue()
    {
        if (_resetToDefaultValue)
        {
            Value = _defaultValue;
        }
    }

    protected override void OnEnable() => ResetToDefaultValue();

    /// <summary>Raises the typed change event, for kinds that store their value elsewhere.</summary>
    private protected void RaiseValueChanged(T oldValue, T newValue) => EventValueChanged?.Invoke(oldValue, newValue);
}
