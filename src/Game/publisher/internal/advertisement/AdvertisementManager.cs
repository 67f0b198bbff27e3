using Engine.Core;

namespace Tarvell.Internal.Advertisement;

/// <summary>
/// The publisher's rules in front of an ad back end: the interstitial cool-down, the analytics notice of a shown
/// banner, and what happens without a back end (the case in this game): every request completes at once as "not
/// shown" and a log line names the missing configuration.
/// </summary>
/// <remarks>
/// The cool-down counts from the end of the last full-screen advertisement, interstitial or rewarded video, on the
/// world's wall clock; the first interstitial of a run is never held back. Times keep their offset from UTC, so a
/// daylight-saving change of the local clock neither shortens nor lengthens the wait.
/// </remarks>
internal sealed class AdvertisementManager : AdvertisementBase
{
    public const string MissingConfiguration = "Advertisement configuration not present";

    // The rewarded video and the test suite have always said it this way; the texts are matched by log readers.
    public const string MissingConfigurationShort = "Advertisement configuration no present";

    private readonly World _world;
    private AdvertisementBase? _advertisement;
    private DateTimeOffset _lastInterstitialShowed = DateTimeOffset.MinValue;

    public AdvertisementManager(World world) => _world = world;

    /// <summary>The back end, or null (no advertising configured).</summary>
    public AdvertisementBase? BackEnd => _advertisement;

    /// <summary>When the last full-screen advertisement ended (the minimum date before any has).</summary>
    public DateTimeOffset LastInterstitialShowed => _lastInterstitialShowed;

    /// <summary>
    /// Attaches an ad back end. The game ships without one; a build with an ad mediation SDK (or a test) attaches
    /// its adapter here after the publisher layer has started.
    /// </summary>
    public void UseBackEnd(AdvertisementBase? backEnd) => _advertisement = backEnd;

    public override void Initialize()
    {
        if (_advertisement is null)
        {
            _world.Log.Warning(MissingConfiguration);
            return;
        }

        _advertisement.Initialize();
    }

    public override bool IsInterstitialAvailable()
    {
        if (_advertisement is null)
        {
            _world.Log.Warning(MissingConfiguration);
            return false;
        }

        return _advertisement.IsInterstitialAvailable();
    }

    public override bool IsRewardedVideoAvailable()
    {
        if (_advertisement is null)
        {
            _world.Log.Warning(MissingConfiguration);
            return false;
        }

        return _advertisement.IsRewardedVideoAvailable();
    }

    public override void ShowBanner(Action? onShown)
    {
        if (_advertisement is null)
        {
            onShown?.Invoke();
            _world.Log.Warning(MissingConfiguration);
            return;
        }

        _advertisement.ShowBanner(() =>
        {
            TarvellInternal.Analytics.BannerLoaded(string.Empty, string.Empty, string.Empty, string.Empty);
            onShown?.Invoke();
        });
    }

    /// <summary>Asks the back end to hide its banner; <paramref name="onHidden"/> is never called.</summary>
    public override void HideBanner(Action? onHidden) => _advertisement?.HideBanner(null);

    public override void ShowInterstitial(Action<bool>? onShown)
    {
        if (_advertisement is null)
        {
            onShown?.Invoke(false);
            _world.Log.Warning(MissingConfiguration);
            return;
        }

        double elapsed = (Now() - _lastInterstitialShowed).TotalSeconds;
        if (elapsed < TarvellInternal.ConfigurationConstants.InterstitialDelay)
        {
            onShown?.Invoke(false);
            return;
        }

        _advertisement.ShowInterstitial(shown =>
        {
            onShown?.Invoke(shown);
            _lastInterstitialShowed = Now();
        });
    }

    public override void ShowRewardedVideo(Action<bool>? onRewardedFinished)
    {
        if (_advertisement is null)
        {
            onRewardedFinished?.Invoke(false);
            _world.Log.Warning(MissingConfigurationShort);
            return;
        }

        _advertisement.ShowRewardedVideo(rewarded =>
        {
            onRewardedFinished?.Invoke(rewarded);
            _lastInterstitialShowed = Now();
        });
    }

    public override void ShowTestSuite()
    {
        if (_advertisement is null)
        {
            _world.Log.Warning(MissingConfigurationShort);
            return;
        }

        _advertisement.ShowTestSuite();
    }

    public override void RefreshUserConsent(bool result) => _advertisement?.RefreshUserConsent(result);

    /// <summary>Whether the back end has finished starting; false without one.</summary>
    public bool IsSdkInitialized() => _advertisement?.IsInitialized ?? false;

    private DateTimeOffset Now() => _world.Options.Clock.GetLocalNow();
}
