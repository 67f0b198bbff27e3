using Engine.Core;

namespace Engine.Physics;

/// <summary>The world's physics: bodies, colliders, queries. Stepped by the world at the fixed rate.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>One physics step of <paramref name="dt"/> seconds, then its collision and trigger messages.</summary>
    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }

    /// <summary>Pointer presses on colliders: runs once per frame after input is polled.</summary>
    internal void ProcessPointer()
    {
    }
}
