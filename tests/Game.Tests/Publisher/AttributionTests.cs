/*
 * Calls the internal analytics entry points and reads what reaches the attribution SDK from the
 * game's ordered report list. Starting a PublisherGame already produces reports, so tests that
 * compare a whole sequence note the count first and look only at what follows. The last test does
 * the opposite and examines the reports of the start itself.
 */
using Engine.Core;
using Tarvell.Internal;

namespace Game.Tests.Publisher;

public sealed class AttributionTests
{
    [Fact]
    public void An_ad_report_goes_to_the_general_analytics_first_and_to_attribution_with_its_placement_only_when_empty()
    {
        var game = new PublisherGame();
        int before = game.Reports.Count;

        // Without a first argument, the revenue, the unit, country and network are left out and
        // only the placement is sent. An empty string and null count the same, as the two calls
        // show.
        TarvellInternal.Analytics.InterstitialShowed(string.Empty, "unit", "FR", "network");
        TarvellInternal.Analytics.RewardVideoValidated(null!, "unit", "FR", "network");

        Assert.Equal(
            ["analytics ad interstitial", "attribution event af_ads_watched", "analytics ad rewarded_video", "attribution event af_ads_watched"],
            game.Described(before));
        Assert.Equal("action=show, adSdk=default, placement=default", PublisherGame.Parameters(game.Reports[before]));
        // Each call adds two reports, general analytics first, so the attribution ones sit at
        // offsets 1 and 3.
        Assert.Equal("af_placement=INTERSTITIAL", PublisherGame.Parameters(game.Reports[before + 1]));
        Assert.Equal("af_placement=REWARD_VIDEO", PublisherGame.Parameters(game.Reports[before + 3]));
    }

    [Fact]
    public void An_ad_report_with_impression_data_carries_the_revenue_and_the_networks_names()
    {
        var game = new PublisherGame();

        // A revenue that is not empty brings the other three values with it, and its text arrives
        // unchanged as af_revenue.
        TarvellInternal.Analytics.BannerLoaded("0.0125", "banner-unit", "DE", "some-network");

        Assert.Equal("attribution event af_ads_banner_watched", game.Described()[^1]);
        Assert.Equal(
            "af_placement=BANNER, af_revenue=0.0125, af_ad_unit_identifier=banner-unit, af_country_code=DE, af_network_name=some-network",
            PublisherGame.Parameters(game.Reports[^1]));
    }

    [Fact]
    public void The_tracking_consent_result_is_announced_and_sent_to_attribution_alone()
    {
        var game = new PublisherGame();
        int before = game.Reports.Count;
        game.World.Log.ClearCaptured();

        TarvellInternal.Analytics.SendAttResult("authorized");

        // The list holds a single entry, so the general analytics received nothing.
        Assert.Equal(["attribution event af_optin_att2"], game.Described(before));
        Assert.Equal("af_value=authorized", PublisherGame.Parameters(game.Reports[^1]));
        Assert.Equal(["Attribution: the tracking consent result 'authorized' goes to the attribution SDK"], game.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_attribution_sdk_is_started_with_the_current_platforms_key_and_no_app_id()
    {
        var game = new PublisherGame();

        var init = game.Reports.First(r => r.Sdk == "attribution" && r.Kind == "initialize");
        var start = game.Reports.First(r => r.Sdk == "attribution" && r.Kind == "start");

        // The report holds the key in masked form, so the expected value goes through the same
        // Mask before the comparison.
        Assert.Equal(Engine.Sdk.SdkReportLog.Mask(TarvellInternal.ConfigurationObject!.Android.AttributionKey), init.Parameter("devKey"));
        // The app id is reported as an empty string; the test expects the parameter to be there.
        Assert.Equal(string.Empty, init.Parameter("appId"));
        Assert.Equal("started", start.Parameter("result"));
        Assert.Contains("Attribution: this install is organic", game.Messages(LogLevel.Info));
    }
}
