using _Project;
using Engine.Scenes;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The endless mode as a player reaches it: the menu's ENDLESS button once level 20 is passed, three pool levels
/// driven by the autopilot one after another through NEXT, the run's best kept apart from the levels' records.
/// </summary>
public sealed class EndlessTests
{
    private static Scene? PoolLevel(World world)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            if (scene.Name.StartsWith("Endless", StringComparison.Ordinal) && scene.Name != "Endless" && scene.Name != "EndlessEntry")
            {
                return scene;
            }
        }

        return null;
    }

    private static T? InScene<T>(World world, Scene scene) where T : Component
    {
        var found = new List<T>();
        world.FindObjectsOfType(found);
        return found.FirstOrDefault(c => c.GameObject.Scene == scene);
    }

    /// <summary>The menu, a press on ENDLESS, and the run's first pool level in with the entry scene gone.</summary>
    private static void OpenFromTheMenu(GameSession game)
    {
        var world = game.World;
        game.Start(0);
        game.Step(2);
        var button = world.FindObjectOfType<EndlessButton>()!;
        game.Tap(GameSession.CentreOf(button.GameObject));
        Assert.True(game.StepUntil(() => PoolLevel(world) is not null && !world.Scenes.IsSceneLoaded("EndlessEntry"), maxSeconds: 2f),
            "no pool level was loaded, or the entry scene stayed");
    }

    [Fact]
    public void The_menu_hides_endless_until_level_20_is_passed_and_then_shows_the_best_run()
    {
        foreach (var (maxLevel, best, shown) in new[] { (0, 0, false), (19, 0, false), (20, 4, true) })
        {
            using var game = new GameSession();
            game.World.PlayerPrefs.SetInt("maxLevel", maxLevel);
            game.World.PlayerPrefs.SetInt("endlessBest", best);
            game.Start(0);
            game.Step(2);
            var button = game.World.FindObjectOfType<EndlessButton>(includeInactive: true)!;
            Assert.True(shown == button.GameObject.ActiveSelf, $"maxLevel {maxLevel}: shown should be {shown}");
            Assert.Equal($"BEST {best}", button.bestLabel!.Text);
            Assert.Empty(game.Errors);
        }
    }

    [Fact]
    public void Endless_plays_three_random_levels_in_a_row_and_keeps_its_best_apart()
    {
        using var game = new GameSession(seed: 5);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        world.PlayerPrefs.SetInt("stars19", 2);
        world.PlayerPrefs.SetInt("endlessBest", 1);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        int coinsBefore = world.FindObjectOfType<CoinReward>()?.coins?.Value ?? 0;

        var played = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var scene = PoolLevel(world)!;
            played.Add(scene.Name);
            // The shared ground and light came with the first pool level and stay for the whole run.
            Assert.Equal(new[] { "Endless", scene.Name, "LevelEnvironment" }.Order(StringComparer.Ordinal), world.Scenes.LoadedScenes.Select(s => s.Name).Order(StringComparer.Ordinal));
            Assert.Equal($"ENDLESS {i + 1}", run.runLabel!.Text);

            var hud = InScene<UIManager>(world, scene)!;
            var checker = InScene<ProgressionChecker>(world, scene)!;
            Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 150f),
                $"{scene.Name} did not end; painted {checker.progress:P1}");
            Assert.True(checker.stars >= 1, $"the autopilot failed {scene.Name} with {checker.progress:P1}");
            Assert.Equal(i + 1, run.cleared);

            var next = hud.nextButton!;
            Assert.True(game.StepUntil(() => next.Transform.LocalScale.X >= 1f, maxSeconds: 30f), "the next button never came");
            game.Tap(GameSession.CentreOf(next));
            Assert.True(game.StepUntil(() => PoolLevel(world) is { } s && s != scene && !scene.IsLoaded, maxSeconds: 2f),
                $"NEXT on {scene.Name} did not hand over to another pool level");
        }

        // Every hand-over left a different level; the build's levels' records are as they were; the best grew.
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(20, world.PlayerPrefs.GetInt("maxLevel"));
        Assert.Equal(2, world.PlayerPrefs.GetInt("stars19"));
        Assert.Equal(3, world.PlayerPrefs.GetInt("endlessBest"));
        Assert.Equal("BEST 3", run.bestLabel!.Text);
        Assert.True((world.FindObjectOfType<CoinReward>()?.coins?.Value ?? 0) > coinsBefore, "pool levels pay coins");
        var reported = game.AnalyticsReports().Where(r => r.GetProperty("kind").GetString() == "progression")
            .Select(r => r.GetProperty("name").GetString()).Distinct().ToList();
        Assert.Equal(played.Append(PoolLevel(world)!.Name).Distinct().Select(name => "Level_" + name), reported); // the fourth has started
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_failed_level_ends_the_run_without_lowering_the_best_and_retry_starts_a_new_run()
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        world.PlayerPrefs.SetInt("endlessBest", 5);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        int firstNumber = run.level!.Value;
        var scene = PoolLevel(world)!;
        var hud = InScene<UIManager>(world, scene)!;
        var checker = InScene<ProgressionChecker>(world, scene)!;
        checker.fuelDrainSpd = 1f; // the tank is gone within a second of driving
        Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 30f), "the level did not end");

        Assert.Equal(0, checker.stars);
        Assert.True(run.over);
        Assert.Equal("RUN OVER: 0 CLEARED", run.runLabel!.Text);
        Assert.Equal(5, world.PlayerPrefs.GetInt("endlessBest"));
        run.nextLevel(); // nothing goes on after a failed level
        Assert.Equal(firstNumber, run.level.Value);

        hud.restart();
        Assert.True(game.StepUntil(() => PoolLevel(world) is not null && world.FindObjectOfType<EndlessRun>() is { } again && again != run,
            maxSeconds: 2f), "retry did not start a new run");
        var newRun = world.FindObjectOfType<EndlessRun>()!;
        Assert.False(newRun.over);
        Assert.Equal("ENDLESS 1", newRun.runLabel!.Text);
        Assert.Equal("BEST 5", newRun.bestLabel!.Text);
        Assert.Empty(game.Errors);
    }
}
