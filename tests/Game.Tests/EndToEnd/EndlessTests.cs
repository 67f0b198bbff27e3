/*
 * Plays the endless mode end to end in a headless GameSession, from the menu button through pool
 * levels, failures and new runs. A test first writes PlayerPrefs, because the menu reads them when
 * it opens, then mostly enters through OpenFromTheMenu and looks objects up again per scene with
 * PoolLevel and InScene. The EndlessRun lives in the "Endless" scene, which outlasts the pool
 * levels, so one reference to it serves a whole run, while each level brings its own HUD and
 * checker. Waits are bounded in simulated seconds, so a hand-over that stalls fails its assertion
 * instead of hanging.
 */
using _Project;
using Engine.Scenes;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The endless mode as a player reaches it: the menu's ENDLESS button once level 20 is passed, three pool levels
/// driven by the autopilot one after another through NEXT, the run's best kept apart from the levels' records.
/// </summary>
public sealed class EndlessTests
{
    /// <summary>
    /// Gives the first loaded scene whose name starts with "Endless", leaving out the run's own
    /// scene and the entry scene, or null when there is none. During a hand-over the old and the
    /// new level can both be loaded and the old one may be found, so waits also compare the result
    /// with the scene being left.
    /// </summary>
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

    /// <summary>
    /// Searches the whole world and keeps the first component whose object belongs to the given
    /// scene. A plain world search could return the HUD or checker of another loaded level. The
    /// answer is null when the scene has no match.
    /// </summary>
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
        // The caller must have set maxLevel to 20 or more by now: below that the button is hidden
        // and the tap has nothing to hit.
        game.Start(0);
        game.Step(2);
        var button = world.FindObjectOfType<EndlessButton>()!;
        game.Tap(GameSession.CentreOf(button.GameObject));
        // Both conditions are needed: the pool level can be in while the entry scene is still
        // loaded, and tests that list the loaded scenes rely on it being gone.
        Assert.True(game.StepUntil(() => PoolLevel(world) is not null && !world.Scenes.IsSceneLoaded("EndlessEntry"), maxSeconds: 2f),
            "no pool level was loaded, or the entry scene stayed");
    }

    [Fact]
    public void The_menu_hides_endless_until_level_20_is_passed_and_then_shows_the_best_run()
    {
        // 19 and 20 sit on either side of the threshold. Each case gets its own session, and with
        // it a fresh data folder, so no preference carries over to the next.
        foreach (var (maxLevel, best, shown) in new[] { (0, 0, false), (19, 0, false), (20, 4, true) })
        {
            using var game = new GameSession();
            game.World.PlayerPrefs.SetInt("maxLevel", maxLevel);
            game.World.PlayerPrefs.SetInt("endlessBest", best);
            game.Start(0);
            game.Step(2);
            // Inactive objects are included because in the first two cases the button is hidden,
            // and its state and label are still checked.
            var button = game.World.FindObjectOfType<EndlessButton>(includeInactive: true)!;
            Assert.True(shown == button.GameObject.ActiveSelf, $"maxLevel {maxLevel}: shown should be {shown}");
            Assert.Equal($"BEST {best}", button.bestLabel!.Text);
            Assert.Empty(game.Errors);
        }
    }

    /// <summary>
    /// The stored best starts at 1, so the first clear only equals it and the second and third
    /// raise it, ending at 3. The values for maxLevel and stars19 are seeded so that any write by a
    /// pool level would show.
    /// </summary>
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
        // Counts as 0 when no coin reward or no coin value is there yet; the end of the test reads
        // it the same way, so the two figures compare.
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
            // The clear is counted when the level ends, before NEXT is pressed; the label moves on
            // to the next number only with the next level.
            Assert.Equal(i + 1, run.cleared);

            var next = hud.nextButton!;
            // The button grows into place on the results screen, so the tap waits for full scale.
            Assert.True(game.StepUntil(() => next.Transform.LocalScale.X >= 1f, maxSeconds: 30f), "the next button never came");
            game.Tap(GameSession.CentreOf(next));
            // Waiting for the old scene to unload as well leaves one pool level loaded, so the
            // next round's PoolLevel cannot return the finished one.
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
        // A level can report more than once, so the names are made distinct, which keeps them in
        // order of first appearance.
        var reported = game.AnalyticsReports().Where(r => r.GetProperty("kind").GetString() == "progression")
            .Select(r => r.GetProperty("name").GetString()).Distinct().ToList();
        // Only neighbouring levels must differ, so a draw may return to an earlier one: played A,
        // B, A and then C is expected as A, B, C.
        Assert.Equal(played.Append(PoolLevel(world)!.Name).Distinct().Select(name => "Level_" + name), reported); // the fourth has started
        Assert.Empty(game.Errors);
    }

    // The labels' texts of small figures are made once; the figures past them are written as they come.
    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(2500)]
    public void The_best_shows_its_figure_however_large(int best)
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        world.PlayerPrefs.SetInt("endlessBest", best);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;

        Assert.Equal($"BEST {best}", run.bestLabel!.Text);
        Assert.Equal("ENDLESS 1", run.runLabel!.Text);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// With 0 levels cleared against a stored best of 5, the best must stay 5.
    /// </summary>
    [Fact]
    public void A_failed_level_ends_the_run_without_lowering_the_best()
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        world.PlayerPrefs.SetInt("endlessBest", 5);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        // Kept to show that nextLevel draws no new number once the run is over.
        int firstNumber = run.level!.Value;
        FailThePoolLevel(game);

        Assert.True(run.over);
        Assert.Equal("RUN OVER: 0 CLEARED", run.runLabel!.Text);
        Assert.Equal(5, world.PlayerPrefs.GetInt("endlessBest"));
        run.nextLevel(); // nothing goes on after a failed level
        Assert.Equal(firstNumber, run.level.Value);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Ends the current pool level with no stars by draining the fuel, and returns as soon as the
    /// game is over. The results screen may still be animating then, so callers that tap on it must
    /// wait for it first.
    /// </summary>
    private static void FailThePoolLevel(GameSession game)
    {
        var scene = PoolLevel(game.World)!;
        var checker = InScene<ProgressionChecker>(game.World, scene)!;
        checker.fuelDrainSpd = 1f; // the tank is gone within a second of driving
        Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 30f), "the level did not end");
        Assert.Equal(0, checker.stars);
    }

    /// <summary>
    /// Holds the key for exactly one frame and lifts it without running another, so the caller sees
    /// the state right after the press, such as the pause menu already open.
    /// </summary>
    private static void Press(GameSession game, Key key)
    {
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
    }

    /// <summary>
    /// These strings pick the branches in the test below: a "results" prefix fails the level first,
    /// and the full text selects the input. A new entry needs its own case there, or nothing is
    /// pressed and the wait times out.
    /// </summary>
    public static TheoryData<string> WaysToANewRun => new() { "results RETRY", "results R", "pause view Retry", "R while driving" };

    /// <summary>
    /// A new run swaps the pool level for the entry scene: the endless scene and the shared ground and light stay
    /// the same loaded scenes, the run is reset once (in the frame in which the level being left is still there and
    /// the entry scene not yet), and the new run's first level plays.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToANewRun))]
    public void A_new_run_keeps_the_endless_scene_and_the_environment_and_resets_the_run_once(string way)
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        world.PlayerPrefs.SetInt("endlessBest", 5);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        var endless = world.Scenes.GetSceneByName("Endless")!;
        var environment = world.Scenes.GetSceneByName("LevelEnvironment")!;
        var left = PoolLevel(world)!;
        var hud = InScene<UIManager>(world, left)!;
        var pause = InScene<PauseMenu>(world, left)!;
        // Every way starts from a level whose car is already released, so the keys act on a level
        // in play and not on its intro.
        Assert.True(game.StepUntil(() => hud.car is { active: true }, maxSeconds: 10f), "the first level never let the car go");
        if (way.StartsWith("results", StringComparison.Ordinal))
        {
            FailThePoolLevel(game);
            // Scale alone is not enough: the fader must also be interactable before the results
            // accept a tap or key.
            Assert.True(game.StepUntil(() => hud.gameOverFader is { Interactable: true } && hud.failedRetryButton!.Transform.LocalScale.X >= 1f,
                maxSeconds: 30f), "the results never took input");
        }

        var resets = new List<(bool leftLoaded, bool entryLoaded, bool leftAwake)>();
        // Subscribed only now, so the draw that opened the first run is not recorded. Each change
        // stores how the scenes stood at that very moment, which could not be read afterwards.
        run.level!.EventValueChanged += (_, _) =>
            resets.Add((left.IsLoaded, world.Scenes.IsSceneLoaded("EndlessEntry"), left.Roots[0].GameObject.ActiveSelf));
        switch (way)
        {
            case "results RETRY":
                game.Tap(GameSession.CentreOf(hud.failedRetryButton!));
                break;
            case "results R":
            case "R while driving":
                Press(game, Key.R);
                Press(game, Key.R); // a second press while the first is on its way starts nothing more
                break;
            case "pause view Retry":
                Press(game, Key.P);
                Assert.True(pause.paused);
                game.Tap(GameSession.CentreOf(FindRetry(pause)));
                break;
        }

        // Waiting for the HUD to have its car means the new level has been set up, not merely
        // loaded.
        Assert.True(game.StepUntil(() => PoolLevel(world) is { } s && s != left && InScene<UIManager>(world, s) is { car: not null }, maxSeconds: 2f),
            $"{way}: no new run's level came in");
        Assert.False(left.IsLoaded);
        // A single entry proves one reset. Its values say the old level was still loaded, the
        // entry scene was not, and the old level's root was already inactive.
        Assert.Equal([(true, false, false)], resets);
        // Compared by reference, since a scene unloaded and loaded again would carry the same name
        // but be another object.
        Assert.Same(endless, world.Scenes.GetSceneByName("Endless"));
        Assert.Same(environment, world.Scenes.GetSceneByName("LevelEnvironment"));
        Assert.Same(run, world.FindObjectOfType<EndlessRun>());
        // Matters most for the pause view, where the world was paused when Retry was tapped.
        Assert.False(world.IsPaused);
        Assert.False(run.over);
        Assert.Equal(0, run.cleared);
        Assert.Equal("ENDLESS 1", run.runLabel!.Text);
        Assert.Equal("BEST 5", run.bestLabel!.Text);
        var fresh = PoolLevel(world)!;
        Assert.Equal(new[] { "Endless", fresh.Name, "LevelEnvironment" }.Order(StringComparer.Ordinal),
            world.Scenes.LoadedScenes.Select(s => s.Name).Order(StringComparer.Ordinal));
        Assert.Same(fresh, world.Scenes.ActiveScene);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Looks the button up by object name among all buttons under the pause view, inactive ones
    /// included; it throws when none is called "Retry".
    /// </summary>
    private static GameObject FindRetry(PauseMenu pause)
    {
        var buttons = new List<Button>();
        pause.view!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.First(b => b.GameObject.Name == "Retry").GameObject;
    }

    /// <summary>
    /// Shows that a run started after a failure is fully playable: the count starts over at 1 with
    /// the first clear, and NEXT leads to level 2.
    /// </summary>
    [Fact]
    public void The_new_run_plays_its_first_level_to_the_next()
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        FailThePoolLevel(game);
        var failed = PoolLevel(world)!;
        var failedHud = InScene<UIManager>(world, failed)!;
        Assert.True(game.StepUntil(() => failedHud.gameOverFader is { Interactable: true } && failedHud.failedRetryButton!.Transform.LocalScale.X >= 1f,
            maxSeconds: 30f), "the results never took input");
        game.Tap(GameSession.CentreOf(failedHud.failedRetryButton!));
        Assert.True(game.StepUntil(() => PoolLevel(world) is { } s && s != failed, maxSeconds: 2f), "retry did not start a new run");

        // No frame has run since the wait succeeded, so this is the new level and not the failed
        // one.
        var scene = PoolLevel(world)!;
        var checker = InScene<ProgressionChecker>(world, scene)!;
        Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 150f),
            $"{scene.Name} did not end; painted {checker.progress:P1}");
        Assert.True(checker.stars >= 1, $"the autopilot failed {scene.Name} with {checker.progress:P1}");
        Assert.Equal(1, run.cleared);
        var next = InScene<UIManager>(world, scene)!.nextButton!;
        Assert.True(game.StepUntil(() => next.Transform.LocalScale.X >= 1f, maxSeconds: 30f), "the next button never came");
        game.Tap(GameSession.CentreOf(next));
        Assert.True(game.StepUntil(() => PoolLevel(world) is { } s && s != scene && !scene.IsLoaded, maxSeconds: 2f),
            $"NEXT on {scene.Name} did not hand over to another pool level");
        Assert.Equal("ENDLESS 2", run.runLabel!.Text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_new_run_whose_first_level_is_the_one_being_left_loads_it_again()
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        var left = PoolLevel(world)!;
        int number = run.level!.Value;
        // The new run's draw is put back to the number being played, as a draw that names the same level would.
        run.level.EventValueChanged += (_, now) =>
        {
            // Setting the value inside its own handler can raise the event again; the comparison
            // stops that at the second call.
            if (now != number)
            {
                run.level.Value = number;
            }
        };

        Press(game, Key.R);

        // The name will be the same, so only a different scene object proves that the level was
        // loaded anew.
        Assert.True(game.StepUntil(() => PoolLevel(world) is { } s && s != left && InScene<UIManager>(world, s) is { car: not null }, maxSeconds: 2f),
            "the level being left did not come in again");
        Assert.Equal(left.Name, PoolLevel(world)!.Name);
        Assert.False(world.Scenes.IsSceneLoaded("EndlessEntry"));
        Assert.Equal("ENDLESS 1", run.runLabel!.Text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_entry_scene_whose_level_is_already_there_closes_itself_and_nothing_else()
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        OpenFromTheMenu(game);
        // Copied to a list so that later loads and unloads cannot alter what the end state is
        // compared with.
        var before = world.Scenes.LoadedScenes.ToList();

        // The run's number names the pool level being played: the entry has nothing to bring in.
        var entry = world.Scenes.LoadSceneAsync("EndlessEntry", LoadSceneMode.Additive);
        // One frame completes the load; the next two give the entry scene time to find its level
        // present and close.
        game.Step(1);
        Assert.True(entry.IsDone && !entry.Failed, entry.Error);
        game.Step(2);

        Assert.False(entry.Scene!.IsLoaded);
        Assert.Equal(before, world.Scenes.LoadedScenes);
        Assert.All(before, scene => Assert.True(scene.Roots[0].GameObject.ActiveSelf, $"{scene.Name} was put to sleep"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_new_run_whose_first_level_cannot_be_brought_in_goes_back_to_the_menu()
    {
        using var game = new GameSession(seed: 9);
        var world = game.World;
        world.PlayerPrefs.SetInt("maxLevel", 20);
        OpenFromTheMenu(game);
        var run = world.FindObjectOfType<EndlessRun>()!;
        // The new run's draw names no level: the entry scene has nothing to bring in and closes itself.
        run.level!.EventValueChanged += (_, now) =>
        {
            // Forces every draw to 0, and the check keeps the handler from answering its own
            // change.
            if (now != 0)
            {
                run.level.Value = 0;
            }
        };

        Press(game, Key.R);

        // An active build index of 0 alone could be true before the menu's objects exist, so one
        // of them is looked for too.
        Assert.True(game.StepUntil(() => game.ActiveBuildIndex == 0 && world.FindObjectOfType<LevelMenuFocus>() is not null, maxSeconds: 3f),
            "the player was left with no level and no way back");
        Assert.False(world.Scenes.IsSceneLoaded("Endless"));
        Assert.False(world.Scenes.IsSceneLoaded("EndlessEntry"));
        // Here an error is expected, so the log is searched for it where the other tests require
        // it to be empty.
        Assert.Contains(game.Errors, e => e.Contains("level 0 has no scene", StringComparison.Ordinal));
    }
}
