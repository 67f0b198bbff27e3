/*
 * Plays level 2 through with an autopilot and checks what becomes of the level 3 load held behind
 * its results. PassLevel2 does the shared part and returns the open session, the HUD and the
 * pending load. Each test then takes over disposing of the session, calls one HUD action directly,
 * steps, and reads the load's end state beside the active scene.
 */
using _Project;
using Engine.Scenes;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The results screen builds the next level behind itself, held at 0.9, so NEXT only lets it in; a retry or the
/// menu leaves it behind without keeping it.
/// </summary>
public sealed class NextLevelPreloadTests
{
    private static (GameSession Game, UIManager Hud, SceneOperation Preload) PassLevel2()
    {
        var game = new GameSession();
        game.Start(2);
        game.Step();
        var world = game.World;
        var hud = world.FindObjectOfType<UIManager>()!;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        // With no fuel draining, the length of the drive does not depend on the tank.
        checker.fuelDrainSpd = 0f;
        Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 120f), "level 2 did not end");
        Assert.True(game.StepUntil(() => hud.nextButton!.Transform.LocalScale.X >= 1f, maxSeconds: 30f), "the next button never came");
        var preload = hud.nextLevelLoader!._asyncSceneLoad!;
        return (game, hud, preload);
    }

    [Fact]
    public void Next_lets_the_preloaded_level_in_at_the_end_of_the_press_frame()
    {
        var (game, hud, preload) = PassLevel2();
        using var _ = game;
        Assert.Equal("Level3", preload.SceneName);
        Assert.Equal(SceneOperation.ReadyProgress, preload.Progress);
        // The held level is not yet among the loaded scenes, although its load stands at
        // ReadyProgress.
        Assert.Equal(["Level2"], game.World.Scenes.LoadedScenes.Select(s => s.Name).Where(name => name != "LevelEnvironment"));

        hud.nextLevel();
        game.Step();

        Assert.True(preload.IsDone && !preload.Failed);
        Assert.Equal(3, game.ActiveBuildIndex);
        Assert.Same(preload.Scene, game.World.Scenes.ActiveScene);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("restart", 2)]
    [InlineData("menu", 0)]
    public void Another_button_drops_the_preloaded_level(string button, int expected)
    {
        var (game, hud, preload) = PassLevel2();
        using var _ = game;

        if (button == "restart")
        {
            hud.restart();
        }
        else
        {
            hud.menu();
        }

        game.Step(2);

        Assert.Equal(expected, game.ActiveBuildIndex);
        Assert.Single(game.World.Scenes.LoadedScenes, s => s.Name != "LevelEnvironment"); // the level's shared ground and light beside it
        // A dropped load also ends with IsDone true, so Failed is what tells it from one that was
        // let in.
        Assert.True(preload.IsDone && preload.Failed, "the held next level was kept");
        Assert.Empty(game.Errors);
    }
}
