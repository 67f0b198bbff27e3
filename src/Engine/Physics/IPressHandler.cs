namespace Engine.Physics;

/// <summary>
/// A component that hears pointer presses on its object's colliders. A press starts on the object whose collider is
/// the nearest hit of the main camera's ray through the pointer; its end goes to the same object wherever the
/// pointer is released.
/// </summary>
public interface IPressHandler
{
    void OnPressStart();

    void OnPressEnd();
}
