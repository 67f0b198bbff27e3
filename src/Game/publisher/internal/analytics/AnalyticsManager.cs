/*
 * Gives the game one entry point for analytics and passes each report to a list of adapters that
 * share the IAnalyticsManager contract. The constructor puts the general adapter in the list;
 * Initialize adds the attribution adapter, starts both, sends the install and session reports and
 * then activates the social app. The report methods are plain loops over that list, so a report
 * made before Initialize reaches only the general adapter, which drops level and custom events
 * until it has been started.
 */
using Engine.Core;
using Engine.Sdk;

namespace Tarvell.Internal.Analytics;

/// <summary>
/// Fans every report out to the analytics adapters, in list order: the general analytics adapter first, then the
/// attribution adapter that start-up appends. Its start-up starts the SDKs, sends the install report once per
/// installation and one session report per start, and reports the app's activation to the social SDK.
/// </summary>
internal sealed class AnalyticsManager
{
    public const string SocialFailureNotice = "Social SDK could not initialise: the app activation is not reported";

    private readonly World _world;
    private readonly List<IAnalyticsManager> _analyticsManagers;
    private bool _started;

    public AnalyticsManager(World world)
    {
        _world = world;
        _analyticsManagers = [new AnalyticsSdkAdapter(world)];
    }

    /// <summary>Set in the player preference store (to 1) once the install report went out.</summary>
    public static string AppInstallEventKey => "AppInstalledEventFired";

    /// <summary>
    /// The live list behind a read-only type, not a copy: it has one entry until Initialize appends
    /// the attribution adapter.
    /// </summary>
    public IReadOnlyList<IAnalyticsManager> Adapters => _analyticsManagers;

    /// <summary>Seconds of unscaled time since the world started: the clock of the level records.</summary>
    public float UnscaledTime => _world.Time.UnscaledTime;

    /// <summary>The start-up of the analytics side; runs once, later calls are ignored.</summary>
    public void Initialize()
    {
        if (_started)
        {
            _world.Log.Warning("Analytics: the start-up already ran in this game; it does not run twice.");
            return;
        }

        // Set before the work and never cleared, so a start-up that throws part way is not
        // repeated by a later call.
        _started = true;
        // Has to come before the loops: an adapter added after them would miss its own Initialize
        // and the install and session reports.
        AddAttributionAdapter();
        foreach (var adapter in _analyticsManagers)
        {
            adapter.Initialize();
        }

        var prefs = _world.PlayerPrefs;
        // A missing key reads as 0, so the first start sends the report and stores 1; the next
        // start reads 1 and skips it.
        if (prefs.GetInt(AppInstallEventKey, 0) != 1)
        {
            foreach (var adapter in _analyticsManagers)
            {
                adapter.ApplicationInstalled();
            }

            // Written only after the loop: if an adapter throws, the flag stays unset and the next
            // start tries the install report again.
            prefs.SetInt(AppInstallEventKey, 1);
        }

        foreach (var adapter in _analyticsManagers)
        {
            adapter.ApplicationSession();
        }

        ActivateSocialApp();
    }

    public void InterstitialShowed(string impressionData, string adUnit, string countryCode, string networkName)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.InterstitialShowed(impressionData, adUnit, countryCode, networkName);
        }
    }

    public void RewardVideoValidated(string impressionData, string adUnit, string countryCode, string networkName)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.RewardVideoValidated(impressionData, adUnit, countryCode, networkName);
        }
    }

    public void BannerLoaded(string impressionData, string adUnit, string countryCode, string networkName)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.BannerLoaded(impressionData, adUnit, countryCode, networkName);
        }
    }

    /// <summary>
    /// Neither reads nor sets AppInstallEventKey; that check sits in Initialize. Calling this again
    /// sends another attribution event, while the general adapter holds its own back through its
    /// first-launch flag.
    /// </summary>
    public void ApplicationInstalled()
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.ApplicationInstalled();
        }
    }

    /// <summary>
    /// Initialize already reports the session of this start; a further call raises the general
    /// adapter's stored session count once more.
    /// </summary>
    public void ApplicationSession()
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.ApplicationSession();
        }
    }

    /// <summary>
    /// Only the attribution adapter sends this; the general adapter's version is empty.
    /// </summary>
    public void SendAttResult(string eventName)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.SendAttResult(eventName);
        }
    }

    public void LevelStarted(string levelName)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.LevelStarted(levelName);
        }
    }

    public void LevelPassed(string levelName, int score)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.LevelPassed(levelName, score);
        }
    }

    public void LevelFailed(string levelName, int score)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.LevelFailed(levelName, score);
        }
    }

    public void CustomEvent(string eventName)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.CustomEvent(eventName);
        }
    }

    public void CustomEvent(string eventName, float eventValue)
    {
        foreach (var adapter in _analyticsManagers)
        {
            adapter.CustomEvent(eventName, eventValue);
        }
    }

    private void AddAttributionAdapter()
    {
        var holder = PublisherObjects.Find(_world, AttributionSdk.ObjectName);
        // Fails both when the object is absent and when it lacks the component; start-up then goes
        // on with the general adapter alone.
        if (holder?.GetComponent<AttributionSdkAdapter>() is not { } attribution)
        {
            _world.Log.Warning($"Analytics: no '{AttributionSdk.ObjectName}' object with its adapter; nothing goes to the attribution SDK.");
            return;
        }

        // A second entry for the same adapter would send each of its reports twice.
        if (!_analyticsManagers.Contains(attribution))
        {
            _analyticsManagers.Add(attribution);
        }
    }

    private void ActivateSocialApp()
    {
        var social = _world.Sdk.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }

        social.Initialize(TarvellInternal.ConfigurationObject?.Current.SocialAppId, () =>
        {
            // The callback receives no result, so success is read from the SDK's own flag.
            if (social.IsInitialized)
            {
                social.ActivateApp();
            }
            else
            {
                _world.Log.Warning(SocialFailureNotice);
            }
        });
    }
}
