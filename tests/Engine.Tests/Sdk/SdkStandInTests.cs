/*
 * Drives the SDK objects of a World through the calls a game makes, then checks what the callbacks
 * heard and what was added to the shared report list. xUnit builds a new instance of the class for
 * each test case, so each case starts with its own World and sees only the reports it caused. The
 * asserts follow the calls without any waiting, so the tests also require callbacks to run before
 * the call returns.
 */
using Engine.Core;
using Engine.Sdk;

namespace Engine.Tests.Sdk;

public sealed class SdkStandInTests
{
    private readonly World _world = new(new WorldOptions { RethrowExceptions = true });

    /// <summary>
    /// Read afresh at each use. The tests rely on oldest-first order: [0] is the first call's
    /// report and [^1] the latest.
    /// </summary>
    private IReadOnlyList<SdkReport> Reports => _world.Sdk.Reports.Recent;

    private sealed class Listener : IAttributionListener
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Joins the pairs as key=value with commas, so one pair is heard as "status=organic".
        /// Failures go to the same list with a "fail: " prefix, so one comparison shows which
        /// callback ran and how often.
        /// </summary>
        public void OnConversionDataSuccess(IReadOnlyList<KeyValuePair<string, string>> data) =>
            Heard.Add(string.Join(",", data.Select(p => p.Key + "=" + p.Value)));

        public void OnConversionDataFail(string error) => Heard.Add("fail: " + error);
    }

    [Fact]
    public void Before_it_starts_the_ad_mediation_shows_nothing_and_says_so_at_once()
    {
        var ads = _world.Sdk.AdMediation;
        var results = new List<bool>();

        ads.ShowInterstitial(results.Add);
        ads.Initialize(sdkKey: "", results.Add);
        // Asked again after the refused Initialize: an empty key must leave the mediation
        // unstarted, so this gives "not_ready" just as the first call did.
        ads.ShowRewardedVideo(results.Add);

        Assert.Equal([false, false, false], results);
        Assert.False(ads.IsInterstitialReady);
        Assert.Equal(["not_ready", "no_key", "not_ready"], Reports.Select(r => r.Parameter("result")));
    }

    [Fact]
    public void Started_with_a_key_every_advertisement_shows_and_closes_inside_the_call()
    {
        var ads = _world.Sdk.AdMediation;
        // Must be on before the first call, because the log lines are counted at the end.
        _world.Log.Capture = true;
        var results = new List<string>();

        ads.Initialize("mediation-key-0001", ok => results.Add("started " + ok));
        ads.ShowInterstitial(shown => results.Add("interstitial " + shown));
        ads.ShowRewardedVideo(rewarded => results.Add("reward " + rewarded));
        // The callback reads the flag while it runs, so "banner up True" shows that the flag is
        // set before the callback is called.
        ads.ShowBanner(() => results.Add("banner up " + ads.IsBannerShown));
        ads.HideBanner();

        Assert.Equal(["started True", "interstitial True", "reward True", "banner up True"], results);
        Assert.False(ads.IsBannerShown);
        Assert.Equal(
            ["initialize", "interstitial", "rewarded_video", "banner_show", "banner_hide"],
            Reports.Select(r => r.Kind));
        Assert.Equal(3, _world.Log.Captured.Count(e => e.Level == LogLevel.Info && e.Message.StartsWith("Ad mediation:", StringComparison.Ordinal)));
        // The 18-character key is reported as four asterisks and its last four characters.
        Assert.Equal("****0001", Reports[0].Parameter("sdkKey"));
    }

    [Theory]
    [InlineData("attribution-key", "status=organic", "started")]
    [InlineData(null, "fail: the attribution SDK was started without a key", "no_key")]
    public void Starting_the_attribution_sdk_tells_its_listener_how_the_game_was_installed(string? key, string heard, string result)
    {
        var listener = new Listener();
        var attribution = _world.Sdk.Attribution;

        attribution.Initialize(key, null, listener);
        attribution.Start();

        Assert.Equal([heard], listener.Heard);
        // Takes the latest report, the one left by Start, so a report from Initialize would not
        // disturb the check.
        Assert.Equal(result, Reports[^1].Parameter("result"));
        Assert.Equal(key is not null, attribution.IsStarted);
    }

    [Fact]
    public void Attribution_events_keep_their_parameters_in_the_order_given()
    {
        _world.Sdk.Attribution.SendEvent("af_ads_watched", [new("af_placement", "INTERSTITIAL"), new("af_revenue", "0.01")]);

        // Compares only the end of the JSON, so what comes before "sdk" may vary, while the order
        // of the parameters is fixed by the text.
        Assert.EndsWith(
            "\"sdk\":\"attribution\",\"kind\":\"event\",\"name\":\"af_ads_watched\",\"value\":null,\"parameters\":{\"af_placement\":\"INTERSTITIAL\",\"af_revenue\":\"0.01\"}}",
            Reports[0].Json,
            StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("social-app", true)]
    [InlineData("", false)]
    public void The_social_sdk_initialises_only_with_an_app_id_and_always_completes(string appId, bool initialised)
    {
        var social = _world.Sdk.Social;
        // Starts as null so that a completion that never runs fails the test even where false is
        // expected.
        bool? seenInCompletion = null;

        social.Initialize(appId, () => seenInCompletion = social.IsInitialized);

        Assert.Equal(initialised, seenInCompletion);
    }

    [Fact]
    public void Analytics_events_name_their_status_and_ad_kind_in_words()
    {
        var sdk = _world.Sdk.Analytics;

        sdk.ProgressionEvent(ProgressionStatus.Start, "Level_0001");
        sdk.ProgressionEvent(ProgressionStatus.Complete, "Level_0001", 0);
        sdk.AdEvent(AdAction.Show, AdType.RewardedVideo, "default", "default");

        Assert.Equal(["start", "complete", null], Reports.Select(r => r.Parameter("status")));
        // A value left out is reported as null, while an explicit 0 is kept as 0.
        Assert.Equal([null, 0d, null], Reports.Select(r => r.Value));
        Assert.Equal(("rewarded_video", "show", "default", "default"),
            (Reports[2].Name, Reports[2].Parameter("action"), Reports[2].Parameter("adSdk"), Reports[2].Parameter("placement")));
    }
}
