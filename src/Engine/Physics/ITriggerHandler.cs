namespace Engine.Physics;

/// <summary>
/// A component that hears when a trigger collider starts or stops overlapping another collider. Both sides of the
/// overlap are told, each with the other's collider. An overlap also ends when either collider is disabled or
/// destroyed (the exit arrives with the next physics step).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other)
    {
    }
}
