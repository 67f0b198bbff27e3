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

    private const int ListenersRoom = 4;

    private Action<T, T>[] _listeners = new Action<T, T>[ListenersRoom];
    private int _listenerCount;
    private int _raising;

    /// <summary>Raised after every change of the value with (old, new).</summary>
    /// <remarks>
    /// The listeners are kept in an array with room to spare rather than a multicast delegate, which makes a new
    /// delegate and list on every join: a display that first listens as its screen appears mid-play (the results'
    /// coin counter) would allocate then. A change runs the listeners there were when it began, in the order they
    /// joined, as a multicast delegate does: one that joins meanwhile first hears the next, one that leaves still
    /// hears this one.
    /// </remarks>
    public event Action<T, T>? EventValueChanged
    {
        add
        {
            if (value is null)
            {
                return;
            }

            // A change under way reads the slots below its own count only, so a new last slot does not disturb it.
            if (_listenerCount == _listeners.Length)
            {
                Array.Resize(ref _listeners, _listeners.Length * 2);
            }

            _listeners[_listenerCount++] = value;
        }
        remove
        {
            if (value is null)
            {
                return;
            }

            // The latest joining of the same handler leaves, as with a delegate.
            for (int i = _listenerCount - 1; i >= 0; i--)
            {
                if (_listeners[i] != value)
                {
                    continue;
                }

                if (_raising > 0)
                {
                    // A change under way walks the current array: it keeps it, and the rest go on with a copy.
                    _listeners = (Action<T, T>[])_listeners.Clone();
                }

                Array.Copy(_listeners, i + 1, _listeners, i, _listenerCount - i - 1);
                _listeners[--_listenerCount] = null!;
                return;
            }
        }
    }

    /// <summary>How many listeners <see cref="EventValueChanged"/> has.</summary>
    internal int EventValueChangedCount => _listenerCount;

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
            RaiseValueChanged(oldValue, value);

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
    private protected void RaiseValueChanged(T oldValue, T newValue)
    {
        var listeners = _listeners;
        int count = _listenerCount;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                listeners[i](oldValue, newValue);
            }
        }
        finally
        {
            _raising--;
        }
    }
}
