using _Project.LevelManagement;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The sun and the ground that every shipped level takes from its shared environment scene: there in the first frame
/// a level is drawn however it was reached, and loaded once while levels come and go beside it.
/// </summary>
public sealed class LevelEnvironmentTests
{
    private const string Environment = "LevelEnvironment";

    private static string[] Loaded(World w) => w.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    /// <summary>What a drawn frame showed: the active scene, and whether a ground and exactly one sun were there.</summary>
    private sealed record Drawn(Scene? Active, bool Ground, int Lights);

    private static Drawn Look(World w)
    {
        var ground = w.FindWithTag("Floor");
        bool shown = ground is not null && ground.GetComponent<MeshRenderer>() is { Enabled: true };
        return new Drawn(w.Scenes.ActiveScene, shown, w.Rendering.Lights.Count);
    }

    public static TheoryData<string, int, int> WaysIn() => new()
    {
        { "the menu's level button", 0, 1 },
        { "the results screen's next", 1, 2 },
        { "retry", 7, 7 },
        { "the results screen's next to the last level", 19, 20 },
    };

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void A_level_has_its_ground_and_sun_in_the_first_frame_it_is_drawn(string way, int from, int to)
    {
        using var game = new GameSession();
        game.Start(from);
        game.Step(3);
        var left = game.World.Scenes.ActiveScene;
        var drawn = new List<Drawn>();
        game.World.Draw += w => drawn.Add(Look(w));

        game.World.Scenes.LoadScene(to); // a single load, as the menu and the results screen do
        game.Step(3);

        var first = drawn.First(d => d.Active != left && d.Active?.BuildIndex == to);
        Assert.True(first.Ground, $"{way}: level {to} was drawn without its ground");
        Assert.Equal(1, first.Lights);
        Assert.Equal([$"Level{to}", Environment], Loaded(game.World));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Levels_loaded_beside_each_other_share_one_environment_loaded_once()
    {
        using var game = new GameSession();
        game.Start(0);
        game.Step(2);
        int environmentLoads = 0;
        game.World.Scenes.SceneLoaded += (scene, _) => environmentLoads += scene.Name == Environment ? 1 : 0;
        var scenes = game.World.Scenes;

        // Two levels asking for it in the same frame: one load.
        scenes.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        scenes.LoadSceneAsync("Level2", LoadSceneMode.Additive);
        game.Step(2);
        Assert.Equal(["Menu", "Level1", "Level2", Environment], Loaded(game.World));

        // Levels that come and go beside it (an endless run) keep it, and a level loaded again finds it there.
        scenes.UnloadSceneAsync("Level1");
        game.Step(2);
        scenes.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        game.Step(2);
        scenes.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        game.Step(2);

        Assert.Equal(["Menu", "Level2", Environment, "Level1", "Level1"], Loaded(game.World));
        Assert.Equal(1, environmentLoads);
        Assert.Single(game.World.Rendering.Lights);
        Assert.True(SceneDependencyManager.LoadingOperations(game.World)[Environment].IsDone);
        // Beside the menu (the active scene) a level's HUD has no level number to show, and says so; nothing else
        // may go wrong (no missing floor, no second load).
        Assert.All(game.Errors, e => Assert.Contains("UIManager on 'HUD'", e, StringComparison.Ordinal));
    }
}
