using Engine.Core;

namespace Engine.Tweening;

/// <summary>Advances every running tween once per frame, in the tween slot after coroutines.</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal void Advance()
    {
        _ = _world;
    }
}
