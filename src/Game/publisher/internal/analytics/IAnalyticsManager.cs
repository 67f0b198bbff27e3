/*
 * Lets AnalyticsManager treat its adapters alike; an adapter with no use for a report still
 * implements it, as an empty method or a log notice.
 */
namespace Tarvell.Internal.Analytics;

/// <summary>An analytics back end behind the publisher's own adapter. Every report reaches every adapter in turn.</summary>
internal interface IAnalyticsManager
{
    bool IsInitialized { get; set; }

    /// <summary>
    /// The manager calls this before the install and session reports, so each adapter has started
    /// its SDK by then.
    /// </summary>
    void Initialize();

    void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName);

    void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName);

    void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName);

    void ApplicationInstalled();

    void ApplicationSession();

    void SendAttResult(string eventName);

    void LevelStarted(string levelName);

    void LevelPassed(string levelName, int score);

    void LevelFailed(string levelName, int score);

    void CustomEvent(string eventName);

    void CustomEvent(string eventName, float eventValue);
}
