using System.Numerics;
using Engine.Core;
using Engine.Core.Events;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Fires once when a watched transform comes within a distance of this object, after <see cref="Activate"/> has
/// switched the watching on (a prop that reacts when the car comes near). Fires at most once in its life.
/// </summary>
public class ProximityTrigger : Component
{
    [SerializeField] internal FloatVariable? _distance;

    [SerializeField] internal TransformVariable? _target;

    [SerializeField] internal BindableEvent? _onTrigger;

    [SerializeField] internal bool _triggerAutomatically;

    internal bool _activated;

    internal bool _triggered;

    private bool _reported;

    public void Activate()
    {
        _activated = true;
        if (_triggerAutomatically)
        {
            Trigger();
        }
    }

    public void Trigger()
    {
        _triggered = true;
        _onTrigger?.Invoke();
    }

    protected override void Update()
    {
        if (_triggered || !_activated || _target is null || _target.Value is not { } target || !target.IsAlive)
        {
            return;
        }

        if (!SettingsCheck.RequireOnce(this, _distance, nameof(_distance), ref _reported, "it never fires"))
        {
            return;
        }

        if (Vector3.Distance(Transform.Position, target.Position) <= _distance.Value)
        {
            Trigger();
        }
    }
}
