/*
 * Plays a small build through the InGameAnalytics hook and checks which reports a level's start,
 * win, loss and restart produce. PlayLevelThree registers the scenes before the game starts, loads
 * the third level and returns the hook found in it. Tests then call the hook and compare the
 * reports added since a noted count. The last test leaves the publisher set-up out and expects
 * logged errors.
 */
using _Project;
using Engine.Core;
using AnalyticsFacade = Tarvell.PellumSDK.Analytics.AnalyticsManager;

namespace Game.Tests.Publisher;

public sealed class InGameAnalyticsTests
{
    /// <summary>A started game whose build has a menu and three levels, each level with its analytics hook; level 3 is loaded.</summary>
    private static (PublisherGame Game, InGameAnalytics Hook) PlayLevelThree()
    {
        var game = new PublisherGame(beforeStart: w =>
        {
            w.Scenes.RegisterScene("Menu", s => s.CreateObject("menu"));
            for (int n = 1; n <= 3; n++)
            {
                w.Scenes.RegisterScene("Level" + n, s => s.CreateObject("analytics").AddComponent<InGameAnalytics>());
            }

            // Menu takes index 0, so every level's build index equals its number and LoadScene(3)
            // opens Level3.
            w.Scenes.SetBuildOrder(["Menu", "Level1", "Level2", "Level3"]);
        });
        game.World.Scenes.LoadScene(3);
        game.Frames(1);
        return (game, game.World.FindObjectOfType<InGameAnalytics>()!);
    }

    [Fact]
    public void A_level_passed_at_nine_tenths_reports_its_start_its_pass_and_a_progression_of_ninety()
    {
        var (game, hook) = PlayLevelThree();
        int before = game.Reports.Count;

        hook.SendLevelStart();
        // Four frames of a quarter second make the one second reported as Time below.
        game.Frames(4);
        hook.SendLevelWon(0.9f);

        Assert.Equal(
            [
                "analytics progression Level_0003",
                "analytics progression Level_0003 = 0",
                "analytics design Time:Level_0003 = 1",
                "analytics design Progression:Level_0003 = 90",
            ],
            game.Described(before));
        // The described line reads the same for a win and a loss; only the status parameter tells
        // them apart.
        Assert.Equal("complete", game.Reports[before + 1].Parameter("status"));
    }

    [Fact]
    public void A_lost_level_reports_its_failure_and_how_far_the_player_got()
    {
        var (game, hook) = PlayLevelThree();
        hook.SendLevelStart();
        // Counted after the start was sent, so the first report from here on is the failure
        // itself.
        int before = game.Reports.Count;

        hook.SendLevelLoss(0.125f);

        Assert.Equal("fail", game.Reports[before].Parameter("status"));
        // 0.125 is 12.5 percent, and the half goes to the even neighbour, 12.
        Assert.Equal("analytics design Progression:Level_0003 = 12", game.Described(before)[^1]);
    }

    [Fact]
    public void A_restart_reports_a_new_start_on_the_same_record()
    {
        var (game, hook) = PlayLevelThree();
        int before = game.Reports.Count;

        hook.SendLevelStart();
        game.World.Scenes.LoadScene(3);
        game.Frames(2);
        // Reloading the scene creates a new hook, so it is looked up again instead of using the
        // one from before the load.
        game.World.FindObjectOfType<InGameAnalytics>()!.SendLevelStart();

        Assert.Equal(["analytics progression Level_0003", "analytics progression Level_0003"], game.Described(before));
        // Two starts but one entry: the record belongs to the level key and outlives the scene.
        Assert.Equal(["3"], AnalyticsFacade.Levels.Select(l => l.LevelNumber));
    }

    /// <summary>
    /// 12.5 becomes 12 and 37.5 becomes 38, each going to the even number. Rounding halves up would
    /// give 13 and fail the second row.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 90)]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void The_share_becomes_whole_percent_with_halves_to_even(float progress, int percentage) =>
        Assert.Equal(percentage, InGameAnalytics.Percentage(progress));

    [Fact]
    public void Without_the_publisher_set_up_the_hook_reports_an_error_instead_of_throwing()
    {
        // The SDK entry points are static and may still be set by an earlier test, so they are
        // cleared before the bare world is made.
        Tarvell.PellumSDK.TarvellSDK.ResetStatics();
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        world.Log.Capture = true;
        var hook = world.CreateObject("analytics").AddComponent<InGameAnalytics>();

        hook.SendLevelStart();
        hook.SendLevelWon(0.5f);

        // One error for each of the two calls; with RethrowExceptions on, an exception inside the
        // world would not pass unnoticed.
        Assert.Equal(2, world.Log.ErrorCount);
        Assert.Contains("TarvellSDK.Analytics is missing", world.Log.Captured[0].Message, StringComparison.Ordinal);
    }
}
