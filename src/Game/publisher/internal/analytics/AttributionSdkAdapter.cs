using Engine.Core;
using Engine.Sdk;

namespace Tarvell.Internal.Analytics;

/// <summary>
/// The attribution SDK behind the publisher's contract, a component on the persistent object named after the SDK
/// (made at start-up). It reports installs, sessions, advertisements watched and the tracking-consent result as
/// the attribution SDK's named events; level and custom reports are not the attribution SDK's business (the log
/// says so once a session).
/// </summary>
internal sealed class AttributionSdkAdapter : Component, IAnalyticsManager, IAttributionListener
{
    public const string NotUsedNotice = "Attribution: level and custom events are not sent to the attribution SDK";

    private string? _attributionKey;
    private string? _appId;
    private bool _notUsedReported;

    public bool IsInitialized { get; set; }

    /// <summary>The app id of the configuration (the attribution SDK is started without it).</summary>
    public string? AppId => _appId;

    private AttributionSdk Sdk => World.Sdk.Attribution;

    public void Initialize()
    {
        if (TarvellInternal.ConfigurationObject is { } configuration)
        {
            _attributionKey = configuration.Current.AttributionKey;
            _appId = configuration.Current.AppId;
        }

        Sdk.Initialize(_attributionKey, null, this);
        Sdk.Start();
        IsInitialized = true;
    }

    public void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName) =>
        Sdk.SendEvent("af_ads_watched", AdParameters("INTERSTITIAL", impressionData, adUnit, countryCode, networkName));

    public void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName) =>
        Sdk.SendEvent("af_ads_watched", AdParameters("REWARD_VIDEO", impressionData, adUnit, countryCode, networkName));

    public void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName) =>
        Sdk.SendEvent("af_ads_banner_watched", AdParameters("BANNER", impressionData, adUnit, countryCode, networkName));

    public void ApplicationInstalled() => Sdk.SendEvent("af_app_install2", [new("af_install", string.Empty)]);

    public void ApplicationSession() => Sdk.SendEvent("af_app_session", [new("af_session", string.Empty)]);

    public void SendAttResult(string eventName)
    {
        Log.Info($"Attribution: the tracking consent result '{eventName}' goes to the attribution SDK");
        Sdk.SendEvent("af_optin_att2", [new("af_value", eventName ?? string.Empty)]);
    }

    public void LevelStarted(string levelName) => ReportNotUsed();

    public void LevelPassed(string levelName, int score) => ReportNotUsed();

    public void LevelFailed(string levelName, int score) => ReportNotUsed();

    public void CustomEvent(string eventName) => ReportNotUsed();

    public void CustomEvent(string eventName, float eventValue) => ReportNotUsed();

    // Said once a session: the reports are many (every level's start and end), the fact is one.
    private void ReportNotUsed()
    {
        if (_notUsedReported)
        {
            return;
        }

        _notUsedReported = true;
        Log.Info(NotUsedNotice);
    }

    public void OnConversionDataSuccess(IReadOnlyList<KeyValuePair<string, string>> data)
    {
        foreach (var pair in data)
        {
            if (pair.Key == "status")
            {
                Log.Info($"Attribution: this install is {pair.Value}");
            }
        }
    }

    public void OnConversionDataFail(string error) => Log.Warning($"Attribution: no install attribution ({error})");

    // Revenue and the network's names only when the advertisement reported its impression.
    private static List<KeyValuePair<string, string>> AdParameters(
        string placement, string impressionData, string adUnit, string countryCode, string networkName)
    {
        var values = new List<KeyValuePair<string, string>> { new("af_placement", placement) };
        if (!string.IsNullOrEmpty(impressionData))
        {
            values.Add(new("af_revenue", impressionData));
            values.Add(new("af_ad_unit_identifier", adUnit ?? string.Empty));
            values.Add(new("af_country_code", countryCode ?? string.Empty));
            values.Add(new("af_network_name", networkName ?? string.Empty));
        }

        return values;
    }
}
