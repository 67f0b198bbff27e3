using Engine.Window;

namespace Engine.Core;

public sealed partial class World
{
    private WindowSettings? _window;

    /// <summary>What the game wants of its window (fullscreen); the host follows it.</summary>
    public WindowSettings Window => _window ??= new WindowSettings();
}
