/*
 * Sends ad requests through TarvellSDK.Advertisement and judges them by their callbacks, by the
 * game's ordered list of SDK reports and by the captured log. Each test makes a PublisherGame
 * first, since the static entry points are used only once a game has started. A mediation back end
 * is then attached through TarvellInternal.Advertisement and started with Initialize, or left out
 * to see how requests behave without one. Time moves only when a test advances the clock or runs
 * frames, so the cool-down can be checked to the millisecond.
 */
using Engine.Core;
using Engine.UI;
using Tarvell.Internal;
using Tarvell.Internal.Advertisement;
using Tarvell.PellumSDK;

namespace Game.Tests.Publisher;

public sealed class AdvertisementTests
{
    private const string NotPresent = "Advertisement configuration not present";
    /// <summary>
    /// Differs from the message above by one word; the first test makes sure that no request logs
    /// either of them.
    /// </summary>
    private const string NoPresent = "Advertisement configuration no present";

    /// <summary>A started game with the ad mediation back end attached and started.</summary>
    private static PublisherGame WithBackEnd()
    {
        var game = new PublisherGame();
        // The back end needs the world of a started game, so the game comes first. It is attached
        // before Initialize, the step that makes it ready to serve requests.
        var backEnd = new MediationAdvertisement(game.World);
        TarvellInternal.Advertisement.UseBackEnd(backEnd);
        backEnd.Initialize();
        return game;
    }

    /// <summary>
    /// Counts over the whole run, reports made during the start included.
    /// </summary>
    private static int AdReports(PublisherGame game, string kind) => game.Reports.Count(r => r.Sdk == "ads" && r.Kind == kind);

    [Fact]
    public void Without_a_back_end_every_request_completes_at_once_as_not_shown_and_the_start_names_the_cause_once()
    {
        var game = new PublisherGame();
        var ads = TarvellSDK.Advertisement;
        Assert.Single(game.Messages(LogLevel.Info), m => m == NotPresent); // said at start, by the initialisation
        // Emptied after the start message is checked, so the line counts taken in the callbacks
        // begin at 0.
        game.World.Log.ClearCaptured();
        var heard = new List<string>();
        // The log is counted at the moment of the callback, so "after 0 log lines" shows that the
        // answer came before the request wrote anything.
        void Heard(string what) => heard.Add($"{what} (after {game.World.Log.Captured.Count} log lines)");

        ads.ShowInterstitial(shown => Heard("interstitial " + shown));
        ads.ShowRewardedVideo(rewarded => Heard("reward " + rewarded));
        TarvellInternal.Advertisement.ShowBanner(() => Heard("banner"));
        bool interstitialReady = ads.IsInterstitialAvailable();
        bool rewardedReady = ads.IsRewardedVideoAvailable();
        ads.ShowTestSuite();

        // No frame has run since the requests, so a full list in this order means each callback
        // ran inside its own call.
        Assert.Equal(["interstitial False (after 0 log lines)", "reward False (after 0 log lines)", "banner (after 0 log lines)"], heard);
        Assert.False(interstitialReady || rewardedReady);
        // A game without advertising is no fault: it was said once, as information, and the requests add nothing.
        Assert.Empty(game.Messages(LogLevel.Warning));
        // The log was cleared after the start, so a match here could only come from one of the
        // requests.
        Assert.DoesNotContain(game.Messages(LogLevel.Info), m => m is NotPresent or NoPresent);
    }

    [Fact]
    public void The_banner_background_is_a_hidden_persistent_copy_as_high_as_the_constants_say()
    {
        var game = new PublisherGame();
        var background = TarvellSDK.Advertisement.BannerBackground!;

        Assert.False(background.ActiveSelf);
        Assert.Same(game.World.Scenes.PersistentScene, background.Scene);
        // The background is inactive, so a search without includeInactive would not find its
        // image.
        var strip = background.GetComponentInChildren<Image>(includeInactive: true)!.RectTransform;
        Assert.Equal(150, TarvellInternal.ConfigurationConstants.BannerHeight);
        Assert.Equal(new System.Numerics.Vector2(0, 150), strip.SizeDelta);
    }

    [Fact]
    public void Without_a_back_end_a_banner_never_comes_and_hiding_leaves_the_background_hidden()
    {
        var game = new PublisherGame();
        var ads = TarvellSDK.Advertisement;
        int reports = game.Reports.Count;
        bool done = false;

        ads.ShowBanner(() => done = true);
        // Twenty frames of a quarter second are five seconds, and the public ShowBanner still
        // waits. The internal ShowBanner, by contrast, calls back at once when there is no back
        // end.
        game.Frames(20);
        ads.HideBanner();

        Assert.False(done);
        Assert.False(ads.BannerDisplayed);
        Assert.False(ads.BannerBackground!.ActiveSelf);
        Assert.Equal(reports, game.Reports.Count);
    }

    [Fact]
    public void The_background_follows_the_banner_flag_and_an_equal_value_changes_nothing()
    {
        // The game itself is not needed, but creating it sets up the static TarvellSDK used below.
        _ = new PublisherGame();
        var ads = TarvellSDK.Advertisement;

        ads.BannerDisplayed = true;
        Assert.True(ads.BannerBackground!.ActiveSelf);
        // The strip is hidden behind the flag's back, so an assignment that acted on an equal
        // value would show it again.
        ads.BannerBackground.SetActive(false);
        ads.BannerDisplayed = true;          // already true: the flag does not touch the strip
        Assert.False(ads.BannerBackground.ActiveSelf);
        // Going through false makes the next true a real change, and that brings the strip back.
        ads.BannerDisplayed = false;
        ads.BannerDisplayed = true;
        Assert.True(ads.BannerBackground.ActiveSelf);
    }

    [Fact]
    public void A_banner_waits_for_the_back_end_to_start_then_is_reported_and_its_background_shown()
    {
        var game = new PublisherGame();
        var backEnd = new MediationAdvertisement(game.World);
        // Attached but not yet initialised, which is the state in which a banner request has to
        // wait.
        TarvellInternal.Advertisement.UseBackEnd(backEnd);
        var ads = TarvellSDK.Advertisement;
        int before = game.Reports.Count;
        var seen = new List<string>();

        // The state of the background is written down inside the callback, because by the time of
        // the later assertions it has already changed.
        ads.ShowBanner(() => seen.Add("done, background " + (ads.BannerBackground!.ActiveSelf ? "shown" : "hidden")));
        game.Frames(5);
        Assert.Empty(seen);

        backEnd.Initialize();
        game.Frames(1);

        Assert.Equal(["done, background hidden"], seen);    // the background follows once the caller has heard
        Assert.True(ads.BannerDisplayed);
        Assert.True(ads.BannerBackground!.ActiveSelf);
        // The order is part of the check: the back end starts, the banner is shown, and only then
        // do the general analytics and the attribution SDK hear of it.
        Assert.Equal(
            ["ads initialize", "ads banner_show", "analytics ad banner", "attribution event af_ads_banner_watched"],
            game.Described(before));
        Assert.Equal("af_placement=BANNER", PublisherGame.Parameters(game.Reports[^1]));

        ads.HideBanner();
        Assert.Equal("ads banner_hide", game.Described()[^1]);
        Assert.False(ads.BannerBackground.ActiveSelf);
    }

    [Fact]
    public void The_first_interstitial_of_a_run_is_never_held_back()
    {
        var game = WithBackEnd();
        // Null means the callback never ran, and Assert.True fails on null as well as on false.
        bool? shown = null;

        TarvellSDK.Advertisement.ShowInterstitial(s => shown = s);

        Assert.True(shown);
        Assert.Equal(1, AdReports(game, "interstitial"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(29, false)]
    [InlineData(29.999, false)]
    [InlineData(30, true)]
    [InlineData(600, true)]
    public void An_interstitial_waits_the_delay_from_the_end_of_a_rewarded_video(double secondsLater, bool expected)
    {
        var game = WithBackEnd();
        var ads = TarvellSDK.Advertisement;
        bool? rewarded = null;
        ads.ShowRewardedVideo(r => rewarded = r);
        // Cleared after the video, so the log check at the end covers only the interstitial
        // request.
        game.World.Log.ClearCaptured();

        // The delay of 30 seconds is inclusive: 29.999 is still refused and exactly 30 is let
        // through.
        game.Clock.Advance(secondsLater);
        bool? shown = null;
        ads.ShowInterstitial(s => shown = s);

        Assert.True(rewarded);
        Assert.Equal(expected, shown);
        Assert.Equal(expected ? 1 : 0, AdReports(game, "interstitial"));
        // A refusal is ordinary behaviour, so it may leave information in the log but no warning
        // or error.
        Assert.DoesNotContain(game.World.Log.Captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_cool_down_counts_from_the_end_of_the_last_interstitial_and_never_refuses_a_rewarded_video()
    {
        var game = WithBackEnd();
        var ads = TarvellSDK.Advertisement;
        var results = new List<string>();

        // The clock reads 0 here, 10 at the video, 35 at the refused interstitial and 40 at the
        // last one. At 35 the first interstitial is long enough ago, but the video ended only 25
        // seconds before. At 40 the 30 seconds since the video are over.
        ads.ShowInterstitial(s => results.Add("interstitial " + s));
        game.Clock.Advance(10);
        ads.ShowRewardedVideo(r => results.Add("reward " + r));
        game.Clock.Advance(25);
        ads.ShowInterstitial(s => results.Add("interstitial " + s));
        game.Clock.Advance(5);
        ads.ShowInterstitial(s => results.Add("interstitial " + s));

        Assert.Equal(["interstitial True", "reward True", "interstitial False", "interstitial True"], results);
        // The time kept is that of the last one shown. Had the refusal at 35 moved it, the request
        // at 40 would have been refused too.
        Assert.Equal(PublisherGame.Epoch.AddSeconds(40), TarvellInternal.Advertisement.LastInterstitialShowed);
    }

    [Fact]
    public void Without_the_constants_there_is_no_cool_down()
    {
        // The content folder holds the settings with a mediation key and nothing else, so the
        // constants are missing and the delay reads as 0.
        using var content = new Desktop.TempFolder();
        Directory.CreateDirectory(content.File("resources"));
        File.WriteAllText(
            content.File("resources/TarvellSettings.asset.json"),
            """{ "type": "GameInfos", "fields": { "Android": { "AdMediationKey": "a-key-for-the-test" } } }""");
        var game = new PublisherGame(contentFolder: content.Path);
        var backEnd = new MediationAdvertisement(game.World);
        TarvellInternal.Advertisement.UseBackEnd(backEnd);
        backEnd.Initialize();
        var results = new List<bool>();

        // Both requests fall at the same clock time, so the second is shown after a wait of zero
        // seconds.
        TarvellSDK.Advertisement.ShowInterstitial(results.Add);
        TarvellSDK.Advertisement.ShowInterstitial(results.Add);

        Assert.Equal(0, TarvellInternal.ConfigurationConstants.InterstitialDelay);
        Assert.Equal([true, true], results);
    }

    [Fact]
    public void A_back_end_made_after_start_up_sees_the_configuration_and_the_internal_manager_does_not()
    {
        var game = WithBackEnd();

        // The manager has no configuration of its own even now, while the back end attached after
        // the start holds the shared object. Code that needs the configuration has to ask the back
        // end.
        Assert.Null(TarvellInternal.Advertisement.Configuration);
        Assert.Same(TarvellInternal.ConfigurationObject, TarvellInternal.Advertisement.BackEnd!.Configuration);
        Assert.Equal(ConfigType.Android, TarvellInternal.Advertisement.BackEnd.ConfigurationType);
        Assert.True(TarvellInternal.Advertisement.IsSdkInitialized());
        Assert.Equal("****P5TN", game.Reports.Last(r => r.Sdk == "ads" && r.Kind == "initialize").Parameter("sdkKey"));
    }

    [Fact]
    public void Cross_promotion_answers_true_to_every_query_and_says_its_sdk_is_missing()
    {
        var game = new PublisherGame();
        var crossPromo = TarvellSDK.CrossPromo;
        int reports = game.Reports.Count;
        game.World.Log.ClearCaptured();

        crossPromo.ShowPromoSquare();
        // The && chain stops at the first false, so the three log lines counted below also prove
        // that all three queries ran.
        bool answers = crossPromo.IsPromoSquareAvailable() && crossPromo.IsPromoInterstitialAvailable() && crossPromo.IsConsentGiven();

        Assert.True(answers);
        Assert.Equal(3, game.Messages(LogLevel.Info).Count(m => m == "Cross Promo sdk is not imported, will return default value: true"));
        Assert.Equal(reports, game.Reports.Count);
    }
}
