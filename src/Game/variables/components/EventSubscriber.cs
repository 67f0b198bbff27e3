using Engine.Core;
using Engine.Core.Events;
using Ferrowin.VariableObjects;

/// <summary>
/// Listens to an <see cref="EventObject"/> while enabled and raises its own bindable event when the signal arrives,
/// optionally only while a condition holds. The condition is read when the signal arrives, not watched, so a
/// signal it blocks is not remembered.
/// </summary>
public class EventSubscriber : Component
{
    [SerializeField] internal EventObject? _eventObject;

    [SerializeField] internal BindableEvent? _onTrigger;

    [SerializeField] internal bool _useCondition;

    [SerializeField] internal BoolReference? _condition = new();

    // Made with the component (one added by code gets no OnBuilt), so that joining the signal as the object
    // appears mid-play allocates nothing.
    private readonly Action _onSignal;

    public EventSubscriber()
    {
        _onSignal = OnTriggerInternal;
    }

    protected override void OnEnable()
    {
        if (_eventObject is not null)
        {
            _eventObject.Event += _onSignal;
        }
    }

    protected override void OnDisable()
    {
        if (_eventObject is not null)
        {
            _eventObject.Event -= _onSignal;
        }
    }

    /// <summary>Called after the bindable event, for kinds that add behaviour.</summary>
    protected virtual void OnTrigger()
    {
    }

    private void OnTriggerInternal()
    {
        if (_useCondition && !(_condition?.Value ?? false))
        {
            return;
        }

        _onTrigger?.Invoke();
        OnTrigger();
    }
}
