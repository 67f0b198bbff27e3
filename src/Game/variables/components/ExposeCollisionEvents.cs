using Engine.Core;
using Engine.Core.Events;
using Engine.Physics;

/// <summary>
/// Turns collisions of this object into bindable events, for objects on the layers of <c>_layerMask</c> (bit n for
/// layer n; -1, every layer, by default).
/// </summary>
public class ExposeCollisionEvents : Component, ICollisionHandler
{
    [SerializeField] internal int _layerMask = -1;

    [SerializeField] internal BindableEvent? _onCollisionEnter;

    [SerializeField] internal BindableEvent? _onCollisionExit;

    public void OnCollisionEnter(Collision collision)
    {
        if (LayerTest.Passes(_layerMask, collision.GameObject))
        {
            _onCollisionEnter?.Invoke();
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        if (LayerTest.Passes(_layerMask, collision.GameObject))
        {
            _onCollisionExit?.Invoke();
        }
    }
}
