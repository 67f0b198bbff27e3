namespace Engine.Physics;

/// <summary>
/// A component that hears when its object's colliders start or stop touching another object's collider. Delivered
/// after the physics step, to every enabled component of both objects (and of the objects carrying their bodies).
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionExit(Collision collision)
    {
    }
}
