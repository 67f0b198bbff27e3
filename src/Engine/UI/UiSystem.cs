using Engine.Core;

namespace Engine.UI;

/// <summary>Interface widgets' shared services: pointer routing to the topmost target under the pointer.</summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    /// <summary>Runs once per frame after input is polled, before physics and Update.</summary>
    internal void ProcessInput()
    {
        _ = _world;
    }
}
