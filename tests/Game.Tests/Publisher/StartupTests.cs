/*
 * Starts games against the publisher SDK and checks what start-up reports, creates, stores and
 * logs. The work happens in the PublisherGame constructor: it resets the SDK statics, creates the
 * world, runs the optional beforeStart callback and then the start-up steps, so a test mostly
 * reads results afterwards. Those come from the captured reports and log, the world's scenes and
 * PlayerPrefs, and the statics on TarvellSDK and TarvellInternal. Anything that must already be
 * there at start-up, such as scenes, folders or a rival object, has to go in through the
 * constructor arguments.
 */
using Engine.Core;
using Engine.Sdk;
using Game.Tests.Desktop;
using Tarvell.Internal;
using Tarvell.Internal.Analytics;
using Tarvell.PellumSDK;
using Tarvell.PellumSDK.CrossPromo;
using AdvertisementFacade = Tarvell.PellumSDK.Advertisement.AdvertisementManager;
using AnalyticsFacade = Tarvell.PellumSDK.Analytics.AnalyticsManager;

namespace Game.Tests.Publisher;

public sealed class StartupTests
{
    /// <summary>
    /// The order is part of the contract: tests below pick reports by position (2, 4 and 6 are the
    /// attribution start, install and session entries) and drop the last entry for a start without
    /// social activation. Adding or moving a line here shifts those positions.
    /// </summary>
    private static readonly string[] FirstStart =
    [
        "analytics initialize",
        "attribution initialize",
        "attribution start",
        "analytics design FirstAppLaunch",
        "attribution event af_app_install2",
        "analytics design AppLaunch = 1",
        "attribution event af_app_session",
        "social initialize",
        "social activate_app",
    ];

    [Fact]
    public void The_first_start_reports_initialisation_install_session_and_activation_in_that_order()
    {
        var game = new PublisherGame();

        Assert.Equal(FirstStart, game.Described());
        var prefs = game.World.PlayerPrefs;
        Assert.Equal((1, 0, 1), (prefs.GetInt("AppInstalledEventFired"), prefs.GetInt("FirstLaunch"), prefs.GetInt("SessionCount")));
        // The joined text holds one key with nothing after the equals sign, so the event carries
        // exactly one parameter and its value is empty.
        Assert.Equal("af_install=", PublisherGame.Parameters(game.Reports[4]));
        Assert.Equal("af_session=", PublisherGame.Parameters(game.Reports[6]));
        Assert.Empty(game.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_second_start_sends_no_install_reports_and_counts_the_session_on()
    {
        // Both games share this folder, so the second one finds the install flag and session count
        // that the first one stored.
        using var saves = new TempFolder();
        var first = new PublisherGame(dataDir: saves.Path);
        // Gives the first game a level record, so that the empty Levels check at the end has
        // something that could have leaked across.
        TarvellSDK.Analytics.GetLevel(4).ProgressionStart();
        first.Frames(1); // the stores reach the disk at the end of the frame

        var second = new PublisherGame(dataDir: saves.Path);

        // Compared with a first start, the two install entries are gone and the launch value is 2,
        // the stored session count of 1 plus this start.
        Assert.Equal(
            [
                "analytics initialize",
                "attribution initialize",
                "attribution start",
                "analytics design AppLaunch = 2",
                "attribution event af_app_session",
                "social initialize",
                "social activate_app",
            ],
            second.Described());
        Assert.Equal(2, second.World.PlayerPrefs.GetInt("SessionCount"));
        Assert.Empty(AnalyticsFacade.Levels); // the first game's level records went with it
    }

    [Fact]
    public void Start_up_makes_the_persistent_root_with_its_facades_and_the_two_sdk_objects()
    {
        var game = new PublisherGame();
        var world = game.World;

        var roots = world.Scenes.PersistentScene.Roots.Select(t => t.Name).ToList();
        // List equality compares positions too, so this fixes the order of the persistent roots as
        // well as their names.
        Assert.Equal(["AttributionSdk", "BannerBackground", "TarvellSDK", "AnalyticsSdk"], roots);
        var root = world.Find(SDKSetup.MainObjectName)!;
        Assert.Equal(
            [typeof(Transform), typeof(TarvellSDK), typeof(CrossPromoManager), typeof(AdvertisementFacade), typeof(AnalyticsFacade)],
            root.Components.Select(c => c.GetType()));
        Assert.Same(root.GetComponent<TarvellSDK>(), TarvellSDK.Instance);
        Assert.Same(root.GetComponent<AdvertisementFacade>(), TarvellSDK.Advertisement);
        Assert.Same(root.GetComponent<AnalyticsFacade>(), TarvellSDK.Analytics);
        Assert.Same(root.GetComponent<CrossPromoManager>(), TarvellSDK.CrossPromo);
        Assert.NotNull(world.Find(AttributionSdk.ObjectName)!.GetComponent<AttributionSdkAdapter>());
        Assert.NotNull(world.Find(AnalyticsSdk.ObjectName)!.GetComponent<AnalyticsSdkAgent>());
        Assert.Equal(
            [typeof(AnalyticsSdkAdapter), typeof(AttributionSdkAdapter)],
            TarvellInternal.Analytics.Adapters.Select(a => a.GetType()));
        Assert.Empty(game.Messages(LogLevel.Warning));
        // The predicate form wants exactly one matching line and lets other info messages pass.
        Assert.Single(game.Messages(LogLevel.Info), m => m == "Advertisement configuration not present");
    }

    [Fact]
    public void The_publisher_objects_survive_scene_loads()
    {
        // The callback runs ahead of the start-up steps, and the build order set here is what
        // makes index 0 load Menu and index 1 load Level1 below.
        var game = new PublisherGame(beforeStart: w =>
        {
            w.Scenes.RegisterScene("Menu", s => s.CreateObject("menu"));
            w.Scenes.RegisterScene("Level1", s => s.CreateObject("car"));
            w.Scenes.SetBuildOrder(["Menu", "Level1"]);
        });
        var root = TarvellSDK.Instance;

        game.World.Scenes.LoadScene(0);
        game.Frames(1);
        game.World.Scenes.LoadScene(1);
        game.Frames(2);

        Assert.True(EngineObject.Alive(root));
        Assert.NotNull(game.World.Find("car"));
        Assert.Null(game.World.Find("menu"));
        Assert.NotNull(game.World.Find(AttributionSdk.ObjectName));
        Assert.NotNull(game.World.Find(AnalyticsSdk.ObjectName));
        Assert.Same(root.GameObject, game.World.Find(SDKSetup.MainObjectName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_existing_object_named_TarvellSDK_means_nothing_is_made(bool active)
    {
        // Made before the start-up steps so that set-up meets the name already taken. The inactive
        // case shows that a switched-off object blocks set-up just the same.
        var game = new PublisherGame(beforeStart: w => w.CreateObject("TarvellSDK").SetActive(active));

        Assert.Empty(game.Reports);
        Assert.False(TarvellSDK.IsReady);
        Assert.Empty(game.World.Scenes.PersistentScene.Roots);
    }

    [Fact]
    public void Setting_up_again_in_the_same_game_makes_nothing_twice()
    {
        var game = new PublisherGame();

        // Tries both ways back in, the direct call and a rerun of the registered steps. Neither
        // may add a report or a fifth persistent root.
        SDKSetup.Setup(game.World);
        game.World.RunStartupSteps();

        Assert.Equal(FirstStart, game.Described());
        Assert.Equal(4, game.World.Scenes.PersistentScene.Roots.Count);
    }

    [Fact]
    public void The_report_file_never_holds_a_key_in_clear()
    {
        using var state = new TempFolder();
        var game = new PublisherGame(stateDir: state.Path);
        var keys = TarvellInternal.ConfigurationObject!.Current;

        string text = File.ReadAllText(state.File(SdkReportLog.FileName));

        // One non-empty line per report, so nine lines here; this also proves the file was written
        // before it is searched for keys.
        Assert.Equal(FirstStart.Length, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        foreach (string secret in new[] { keys.AnalyticsGameKey, keys.AnalyticsSecretKey, keys.AttributionKey })
        {
            // Comes first because searching for a key proves something only when there is a key to
            // search for.
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
            // The masked form must be present, so a key that was simply left out of the file would
            // fail too.
            Assert.Contains(SdkReportLog.Mask(secret), text, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(keys.AttributionKey, string.Join("\n", game.World.Log.Captured.Select(e => e.Message)), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_publisher_resources_the_game_still_starts_with_zero_constants_and_no_keys()
    {
        using var content = new TempFolder();
        // An empty folder takes the place of the real content before the start-up steps run, so
        // every publisher resource lookup comes up empty.
        var game = new PublisherGame(contentFolder: content.Path);

        Assert.Null(TarvellInternal.ConfigurationObject);
        Assert.Equal((0, 0), (TarvellInternal.ConfigurationConstants.InterstitialDelay, TarvellInternal.ConfigurationConstants.BannerHeight));
        Assert.Null(TarvellSDK.Advertisement.BannerBackground);
        Assert.Equal(["No BannerBackground resource: banners are shown without a background strip."], game.Messages(LogLevel.Error));
        Assert.Contains("Attribution: no install attribution (the attribution SDK was started without a key)", game.Messages(LogLevel.Warning));
        Assert.Contains(AnalyticsManager.SocialFailureNotice, game.Messages(LogLevel.Warning));
        Assert.Equal(FirstStart[..^1], game.Described()); // no activation without the social SDK
        // Entry 2 is the attribution start: it is still reported without a key, with the outcome
        // in its result parameter.
        Assert.Equal("no_key", game.Reports[2].Parameter("result"));
    }
}
