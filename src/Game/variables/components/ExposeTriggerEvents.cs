using Engine.Core;
using Engine.Core.Events;
using Engine.Physics;

/// <summary>
/// Turns trigger overlaps of this object into bindable events (a gate the car drives through), for colliders whose
/// objects are on the layers of <c>_layerMask</c> (bit n for layer n; -1, every layer, by default).
/// </summary>
public class ExposeTriggerEvents : Component, ITriggerHandler
{
    [SerializeField] internal int _layerMask = -1;

    [SerializeField] internal BindableEvent? _onTriggerEnter;

    [SerializeField] internal BindableEvent? _onTriggerExit;

    public void OnTriggerEnter(Collider other)
    {
        if (LayerTest.Passes(_layerMask, other.GameObject))
        {
            _onTriggerEnter?.Invoke();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (LayerTest.Passes(_layerMask, other.GameObject))
        {
            _onTriggerExit?.Invoke();
        }
    }
}
