using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// A setting that holds either a constant or a variable asset. Code reads and writes <see cref="Value"/> without
/// knowing which, and hears of changes through <see cref="EventValueChanged"/>: a constant set through the
/// reference, or the variable changed by any path.
/// </summary>
/// <remarks>
/// The reference subscribes a relay to its variable when its first listener arrives, once for its whole life, so
/// each change of the variable reaches its listeners exactly once however often they come and go. A reference that
/// never had a listener never touches its variable. A reference belongs to its component.
/// </remarks>
public class Reference<T, TVariable> : ReferenceBase
    where TVariable : Variable<T>
{
    /// <summary>The constant; while a variable is assigned, the value last read from it.</summary>
    [SerializeField] internal T _value = default!;

    [SerializeField] internal TVariable? _variable;

    private Action<T, T>? _eventValueChanged;
    private bool _registeredOnSources;

    // The relay to the variable, made with the reference, so that its first listener arriving mid-play (a results
    // counter) makes no delegate.
    private Action<T, T>? _relay;

    // The variable the relay joined: the one it must leave, should the reference be pointed elsewhere meanwhile.
    private TVariable? _relayedOn;

    public Reference()
    {
        _relay = OnValueChanged;
    }

    public Reference(T value)
        : this()
    {
        _value = value;
    }

    public Reference(TVariable? variable)
        : this()
    {
        _variable = variable;
    }

    /// <summary>True while a variable is assigned and still exists.</summary>
    public bool UsesVariable => EngineObject.Alive(_variable);

    /// <summary>The reference's own listeners, called with (old, new).</summary>
    public event Action<T, T>? EventValueChanged
    {
        add
        {
            if (_eventValueChanged is null && !_registeredOnSources)
            {
                _registeredOnSources = RegisterOnSources();
            }

            _eventValueChanged += value;
        }

        remove
        {
            _eventValueChanged -= value;
            if (_eventValueChanged is null && _registeredOnSources && ReleaseSources())
            {
                _registeredOnSources = false;
            }
        }
    }

    public virtual T Value
    {
        get
        {
            if (UsesVariable)
            {
                _value = _variable!.Value;
            }

            return _value;
        }

        set
        {
            T current = Value;
            if (ValueEquality.AreEqual(value, current))
            {
                return;
            }

            if (UsesVariable)
            {
                // The variable raises its own events; the relay passes them on to this reference's listeners.
                _variable!.Value = value;
                _value = value;
            }
            else
            {
                T oldValue = _value;
                _value = value;
                OnValueChanged(oldValue, value);
            }
        }
    }

    private protected bool HasListeners => _eventValueChanged is not null;

    public override UntypedValue GetValueAsObject() => UntypedValue.From(Value);

    /// <summary>
    /// Subscribes this reference to whatever its value depends on; runs when the first listener arrives, until
    /// it returns true. Returns whether it registered.
    /// </summary>
    private protected virtual bool RegisterOnSources() => RegisterRelay();

    private protected bool RegisterRelay()
    {
        if (!UsesVariable)
        {
            return false;
        }

        _relayedOn = _variable;
        _relayedOn!.EventValueChanged += _relay ??= OnValueChanged;
        return true;
    }

    /// <summary>
    /// Leaves what <see cref="RegisterOnSources"/> joined, once the last listener has left; returns whether it did
    /// (a reference that keeps its subscriptions answers false and is not registered again).
    /// </summary>
    /// <remarks>
    /// A shared variable outlives the levels: a relay left on it would keep every level's references, and the
    /// components and scenes holding them, alive, and fill its listener array a little more with each level.
    /// </remarks>
    private protected virtual bool ReleaseSources() => ReleaseRelay();

    private protected bool ReleaseRelay()
    {
        if (_relayedOn is { } variable && _relay is not null)
        {
            variable.EventValueChanged -= _relay;
        }

        _relayedOn = null;
        return true;
    }

    private protected void RaiseEventValueChanged(T oldValue, T newValue) => _eventValueChanged?.Invoke(oldValue, newValue);

    // The relay step: carries the variable's own (old, new) pair; the cache is refreshed only by reads and writes.
    private void OnValueChanged(T oldValue, T newValue) => _eventValueChanged?.Invoke(oldValue, newValue);
}
