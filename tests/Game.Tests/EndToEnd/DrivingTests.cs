using _Project;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The shipped levels driven headless through the player's own input: a driver holding the screen halves paints
/// the road until the level is won, and a player who never steers runs out of fuel and fails.
/// </summary>
public sealed class DrivingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Holding_the_screen_halves_paints_the_road_until_the_level_is_won(int level)
    {
        using var game = new GameSession();
        game.Start(level);
        var checker = game.World.FindObjectOfType<ProgressionChecker>()!;
        var hud = game.World.FindObjectOfType<UIManager>()!;
        var pilot = new Autopilot();

        var shares = new List<float>();
        int frame = 0;
        bool ended = game.DriveUntil(pilot, () => checker.gameOver, maxSeconds: 120f, afterFrame: () =>
        {
            if (++frame % 60 == 0)
            {
                shares.Add(checker.progress);
            }
        });

        Assert.True(ended, $"level {level} did not end within two minutes; painted {checker.progress:P1}");
        Assert.Empty(game.Errors);

        // The share only grows, in many steps, from nothing to the win share.
        Assert.Equal(shares.OrderBy(s => s), shares);
        Assert.Equal(0f, shares[0]);
        Assert.True(shares.Distinct().Count() >= 8, $"the share rose in {shares.Distinct().Count()} steps: {string.Join(", ", shares)}");
        Assert.True(checker.progress >= checker.winPercentage, $"ended at {checker.progress:P1} with fuel {checker.fuel:F2}");
        Assert.Equal(3, checker.stars);

        // What the player sees agrees with the rules: the road's coverage rows, the HUD's bar, the trail line.
        var track = checker.trackTex!;
        int white = Enumerable.Range(0, track.Height).Count(row => track.GetPixel(0, row) == Color.White);
        Assert.Equal(checker.progress, (float)white / track.Height);
        Assert.Equal(checker.progress, hud.progressBar!.Value);
        var trail = game.World.FindObjectOfType<LineRenderer>()!;
        Assert.True(trail.PositionCount >= 20, $"the trail has {trail.PositionCount} points");
        Assert.False(checker.car!.active);
    }

    [Fact]
    public void A_player_who_never_steers_drives_off_the_road_and_fails_on_empty_fuel()
    {
        using var game = new GameSession();
        game.Start(2);
        var checker = game.World.FindObjectOfType<ProgressionChecker>()!;
        var hud = game.World.FindObjectOfType<UIManager>()!;

        bool ended = game.StepUntil(() => checker.gameOver, maxSeconds: 180f);

        Assert.True(ended, $"the level did not end; fuel {checker.fuel:F2}");
        Assert.Empty(game.Errors);
        Assert.Equal(0f, checker.fuel);
        Assert.Equal(0, checker.stars);
        Assert.True(checker.progress < checker.percentStar1, $"painted {checker.progress:P1} without steering");

        // The results screen says so and offers the retry.
        Assert.True(game.StepUntil(() => hud.failedRetryButton!.Transform.LocalScale.X >= 1f, maxSeconds: 20f));
        Assert.Equal("Fail", hud.gameOverText!.Text);
        Assert.Equal(0f, hud.nextButton!.Transform.LocalScale.X);
        Assert.Equal(0, game.World.PlayerPrefs.GetInt("maxLevel", 0));
    }
}
