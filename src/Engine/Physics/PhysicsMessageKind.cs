/*
 * Selects which handler method DeliverEach calls; a kind added here would arrive as OnTriggerExit.
 */
namespace Engine.Physics;

internal enum PhysicsMessageKind
{
    CollisionEnter,
    CollisionExit,
    TriggerEnter,
    TriggerExit,
}
