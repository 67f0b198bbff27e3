using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// Base of components that do one thing with one value: subscribed to its reference exactly while enabled, it calls
/// <see cref="OnValueChanged"/> on every change and, with <c>_updateOnEnable</c>, once when enabled. Changes that
/// arrive while the object is inactive in the hierarchy are dropped; the enable step catches up.
/// </summary>
public abstract class ReferenceBehaviour<T, TVariable, TReference> : Component
    where TVariable : Variable<T>
    where TReference : Reference<T, TVariable>, new()
{
    [SerializeField] internal TReference _reference = new();

    [SerializeField] internal bool _updateOnEnable = true;

    /// <summary>The bound value; the setter is public so bindable events (a toggle's change) can write it.</summary>
    public T Value
    {
        get => Reference.Value;
        set => Reference.Value = value;
    }

    // Made with the component, so that joining the reference as the object appears mid-play makes no delegate.
    private readonly Action<T, T> _onValueChanged;

    protected ReferenceBehaviour()
    {
        _onValueChanged = OnValueChangedThroughEvent;
    }

    // The data may say "_reference": null; an absent reference is an empty one.
    private protected TReference Reference => _reference ??= new TReference();

    protected override void OnEnable()
    {
        Reference.EventValueChanged += _onValueChanged;
        if (_updateOnEnable && GameObject.ActiveInHierarchy)
        {
            // For a condition the first read also refreshes its cached result, the baseline for change detection.
            T first = Value;
            T second = Value;
            OnValueChanged(first, second);
        }
    }

    protected override void OnDisable() => Reference.EventValueChanged -= _onValueChanged;

    /// <summary>What the behaviour does with a new value.</summary>
    protected abstract void OnValueChanged(T oldValue, T newValue);

    private void OnValueChangedThroughEvent(T oldValue, T newValue)
    {
        if (GameObject.ActiveInHierarchy)
        {
            OnValueChanged(oldValue, newValue);
        }
    }
}
