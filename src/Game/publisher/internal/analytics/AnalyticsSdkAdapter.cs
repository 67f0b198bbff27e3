/*
 * Turns the publisher's reports into calls on the analytics SDK reached through the world.
 * Initialize hands over the configured keys and sets IsInitialized, which the level and custom
 * reports check before sending anything. The install and session reports instead depend on values
 * in the preference store, which carry over from one start to the next.
 */
using Engine.Core;
using Engine.Sdk;

namespace Tarvell.Internal.Analytics;

/// <summary>
/// The general analytics SDK behind the publisher's contract. Level and custom reports become progression and
/// design events, but only once the SDK is initialised; ad and application reports go out regardless. It keeps
/// the first-launch flag and the session count in the player preference store.
/// </summary>
internal sealed class AnalyticsSdkAdapter : IAnalyticsManager
{
    public const string FirstLaunchKey = "FirstLaunch";
    public const string SessionCountKey = "SessionCount";
    public const string FirstLaunchEvent = "FirstAppLaunch";
    public const string SessionEvent = "AppLaunch";

    // The ad events carry no network or placement of their own.
    private const string DefaultName = "default";

    private readonly World _world;

    public AnalyticsSdkAdapter(World world) => _world = world;

    /// <summary>
    /// Records that Initialize has run here; it is not read back from the SDK.
    /// </summary>
    public bool IsInitialized { get; set; }

    private AnalyticsSdk Sdk => _world.Sdk.Analytics;

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        // Without a configuration object both keys are passed on as null, and the adapter still
        // counts as initialised.
        var keys = TarvellInternal.ConfigurationObject?.Current;
        Sdk.Initialize(keys?.AnalyticsGameKey, keys?.AnalyticsSecretKey);
        IsInitialized = true;
    }

    /// <summary>
    /// Before Initialize the event is dropped, not queued for later; the other level and custom
    /// reports behave the same way.
    /// </summary>
    public void LevelStarted(string levelName)
    {
        if (IsInitialized)
        {
            Sdk.ProgressionEvent(ProgressionStatus.Start, levelName);
        }
    }

    public void LevelPassed(string levelName, int score)
    {
        if (IsInitialized)
        {
            Sdk.ProgressionEvent(ProgressionStatus.Complete, levelName, score);
        }
    }

    public void LevelFailed(string levelName, int score)
    {
        if (IsInitialized)
        {
            Sdk.ProgressionEvent(ProgressionStatus.Fail, levelName, score);
        }
    }

    public void CustomEvent(string eventName)
    {
        if (IsInitialized)
        {
            Sdk.DesignEvent(eventName);
        }
    }

    public void CustomEvent(string eventName, float eventValue)
    {
        if (IsInitialized)
        {
            Sdk.DesignEvent(eventName, eventValue);
        }
    }

    /// <summary>
    /// The impression data, ad unit, country and network are ignored: the event tells only the ad
    /// type and that it was shown.
    /// </summary>
    public void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName) =>
        Sdk.AdEvent(AdAction.Show, AdType.Interstitial, DefaultName, DefaultName);

    public void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName) =>
        Sdk.AdEvent(AdAction.Show, AdType.RewardedVideo, DefaultName, DefaultName);

    public void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName) =>
        Sdk.AdEvent(AdAction.Show, AdType.Banner, DefaultName, DefaultName);

    public void ApplicationInstalled()
    {
        var prefs = _world.PlayerPrefs;
        // The default is 1, so a missing key counts as a first launch. Once the event is sent 0 is
        // stored, and later calls do nothing, whatever the manager's own install flag says.
        if (prefs.GetInt(FirstLaunchKey, 1) == 1)
        {
            Sdk.DesignEvent(FirstLaunchEvent);
            prefs.SetInt(FirstLaunchKey, 0);
        }
    }

    public void ApplicationSession()
    {
        var prefs = _world.PlayerPrefs;
        // Counts from 1: with no stored value the event carries 1, and with 4 stored it carries 5,
        // which is then saved for the next start.
        int session = prefs.GetInt(SessionCountKey, 0) + 1;
        Sdk.DesignEvent(SessionEvent, session);
        prefs.SetInt(SessionCountKey, session);
    }

    /// <summary>
    /// Empty because the contract requires the method; this adapter sends no consent result.
    /// </summary>
    public void SendAttResult(string eventName)
    {
    }
}
