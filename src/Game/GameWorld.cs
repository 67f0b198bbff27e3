using Engine.Core;

namespace _Project;

/// <summary>
/// The one way a host makes a world for this game: the engine's world with the game's component and asset classes
/// registered, so scenes and prefabs can name them. The desktop app, the track editor, the authoring commands and the
/// reports all start here; the engine itself never names the game.
/// </summary>
public static class GameWorld
{
    public static World Create(WorldOptions? options = null)
    {
        var world = new World(options);
        world.Assets.Types.RegisterAssembly(typeof(GameWorld).Assembly);
        return world;
    }
}
