/*
 * Covers the level records handed out by TarvellSDK.Analytics.GetLevel: how a key becomes an id,
 * how long a record lives and which reports its operations send. A test usually starts a
 * PublisherGame, notes the report count, acts on a record and compares the described reports added
 * since, in order. Frames last a quarter second, which is where the expected times come from. The
 * last test uses a bare world and the internal manager to see what happens before initialisation.
 */
using _Project;
using Engine.Core;
using Tarvell.PellumSDK;
using Tarvell.PellumSDK.Analytics;
using AnalyticsFacade = Tarvell.PellumSDK.Analytics.AnalyticsManager;
using InternalAnalytics = Tarvell.Internal.Analytics.AnalyticsManager;

namespace Game.Tests.Publisher;

public sealed class LevelTests
{
    /// <summary>
    /// Digits are padded to at least four places and longer ones are kept whole, so 12345 is not
    /// cut. One other character, such as the minus in -1, leaves the key as it is. An empty key
    /// counts as digits and becomes 0000.
    /// </summary>
    [Theory]
    [InlineData("7", "Level_0007")]
    [InlineData("123", "Level_0123")]
    [InlineData("0007", "Level_0007")]
    [InlineData("12345", "Level_12345")]
    [InlineData("10000", "Level_10000")]
    [InlineData("Boss", "Level_Boss")]
    [InlineData("7b", "Level_7b")]
    [InlineData("-1", "Level_-1")]
    [InlineData("", "Level_0000")]
    public void A_level_key_of_digits_is_padded_to_four_and_any_other_key_is_kept(string key, string id) =>
        Assert.Equal(id, Level.FormatId(key));

    [Fact]
    public void The_attribution_SDK_hears_every_level_report_and_the_log_says_it_sends_none_once_a_session()
    {
        var game = new PublisherGame();
        // Ten levels with three reports each make thirty occasions for the notice, yet it may
        // appear only once.
        for (int n = 1; n <= 10; n++)
        {
            var level = TarvellSDK.Analytics.GetLevel(n);
            level.Score(n * 10);
            level.CustomEvent("Boss");
            level.CustomEvent("Boss", 2.5f);
        }

        Assert.Single(game.Messages(LogLevel.Info), m => m == Tarvell.Internal.Analytics.AttributionSdkAdapter.NotUsedNotice);
        Assert.Empty(game.Messages(LogLevel.Warning));
    }

    [Fact]
    public void One_record_per_key_for_the_whole_run()
    {
        var game = new PublisherGame();
        var analytics = TarvellSDK.Analytics;

        var three = analytics.GetLevel(3);

        Assert.Same(three, analytics.GetLevel("3"));
        // Keys are compared as text, so "03" gets a record of its own although its id is the same
        // as that of "3". Reports from the two cannot be told apart by id.
        var padded = (Level)analytics.GetLevel("03");
        Assert.NotSame(three, padded);
        Assert.Equal("Level_0003", padded.Id);
        // Records are listed in the order they were first asked for, and asking again adds none.
        Assert.Equal(["3", "03"], AnalyticsFacade.Levels.Select(l => l.LevelNumber));
        Assert.DoesNotContain(game.World.Log.Captured, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the call to make and the complete list of
    /// reports it must produce. EarnMoney is the one row with two reports, the claimable sum before
    /// the total.
    /// </summary>
    public static TheoryData<string, Action<ILevel>, string[]> RecordReports => new()
    {
        { "Score", l => l.Score(250), ["analytics design Level_0002 = 250"] },
        { "Reset", l => l.Reset(), ["analytics design Level_0002 = 0"] },
        { "Skip", l => l.Skip(), ["analytics design Skip:Level_0002 = 0"] },
        { "Progression", l => l.Progression(90), ["analytics design Progression:Level_0002 = 90"] },
        { "Named event", l => l.CustomEvent("Boss"), ["analytics design Level_0002:Boss"] },
        { "Named value", l => l.CustomEvent("Boss", 2.5f), ["analytics design Level_0002:Boss = 2.5"] },
        { "Money", l => l.EarnMoney(5, 120), ["analytics design ClaimableMoney:Level_0002 = 5", "analytics design TotalMoney:Level_0002 = 120"] },
    };

    [Theory]
    [MemberData(nameof(RecordReports))]
    public void Record_operations_report_design_events_named_after_the_level(string operation, Action<ILevel> call, string[] reports)
    {
        var game = new PublisherGame();
        int before = game.Reports.Count;
        game.World.Log.ClearCaptured();

        call(TarvellSDK.Analytics.GetLevel(2));

        // The sequences must match in full, so an extra report fails as surely as a missing one.
        Assert.True(reports.SequenceEqual(game.Described(before)), operation + ": " + string.Join(" | ", game.Described(before)));
        Assert.Empty(game.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, "analytics progression Level_0012 = 0", "complete")]
    [InlineData(false, "analytics progression Level_0012 = 0", "fail")]
    public void An_outcome_reports_the_progression_and_the_seconds_since_the_start(bool passed, string progression, string status)
    {
        var game = new PublisherGame();
        game.Frames(2);                     // the level starts half a second into the run
        var level = TarvellSDK.Analytics.GetLevel(12);
        int before = game.Reports.Count;

        var returned = level.ProgressionStart();
        game.Frames(6);                     // and ends 1.5 s later
        var chained = passed ? level.ProgressionComplete() : level.ProgressionFailed();

        // Both calls return the record they were made on, which is what lets callers chain them.
        Assert.Same(level, returned);
        Assert.Same(level, chained);
        Assert.Equal(["analytics progression Level_0012", progression, "analytics design Time:Level_0012 = 1.5"], game.Described(before));
        // Passing and failing are described by the same text, so the status of the first two
        // reports is checked separately.
        Assert.Equal(["start", status], game.Reports.Skip(before).Take(2).Select(r => r.Parameter("status")));
    }

    [Fact]
    public void A_record_never_started_reports_its_time_from_the_start_of_the_run()
    {
        var game = new PublisherGame();
        // Eight frames are two seconds. With no ProgressionStart the record's start time counts as
        // 0, so the whole run is reported as the level's time.
        game.Frames(8);
        int before = game.Reports.Count;

        TarvellSDK.Analytics.GetLevel("Boss").ProgressionFailed();

        Assert.Equal(["analytics progression Level_Boss = 0", "analytics design Time:Level_Boss = 2"], game.Described(before));
    }

    [Fact]
    public void The_general_analytics_adapter_drops_level_and_design_events_until_it_is_initialised()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        // Built directly on a bare world, so the manager's adapters are never initialised.
        var manager = new InternalAnalytics(world);

        manager.LevelStarted("Level_0001");
        manager.CustomEvent("Progression:Level_0001", 50);
        manager.InterstitialShowed(string.Empty, string.Empty, string.Empty, string.Empty);
        manager.ApplicationSession();

        // The first two calls leave no trace, while the ad report and the session report get
        // through. Sending level events too early therefore loses them without an exception.
        Assert.Equal(
            ["analytics ad interstitial", "analytics design AppLaunch = 1"],
            world.Sdk.Reports.Recent.Select(PublisherGame.Describe));
    }
}
