using Engine.Core;

namespace Tarvell.Internal.Advertisement;

/// <summary>
/// The publisher's rules in front of an ad back end: the interstitial cool-down, the analytics notice of a shown
/// banner, and what happens without a back end (the case in this game): every request completes at once as "not
/// shown", and the first of them says so in one info line for the session. A game shipped without advertising is
/// not a fault: a warning at every start, or at every request, would only bury the real ones.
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
    private bool _missingReported;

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
            ReportMissing(MissingConfiguration);
            return;
        }

        _advertisement.Initialize();
    }

    public override bool IsInterstitialAvailable()
    {
        if (_advertisement is null)
        {
            ReportMissing(MissingConfiguration);
            return false;
        }

        return _advertisement.IsInterstitialAvailable();
    }

    public override bool IsRewardedVideoAvailable()
    {
        if (_advertisement is null)
        {
            ReportMissing(MissingConfiguration);
            return false;
        }

        return _advertisement.IsRewardedVideoAvailable();
    }

    public override void ShowBanner(Action? onShown)
    {
        if (_advertisement is null)
        {
            onShown?.Invoke();
            ReportMissing(MissingConfiguration);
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
            ReportMissing(MissingConfiguration);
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
            ReportMissing(MissingConfigurationShort);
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
            ReportMissing(MissingConfigurationShort);
            return;
        }

        _advertisement.ShowTestSuite();
    }

    public override void RefreshUserConsent(bool result) => _advertisement?.RefreshUserConsent(result);

    /// <summary>Whether the back end has finished starting; false without one.</summary>
    public bool IsSdkInitialized() => _advertisement?.IsInitialized ?? false;

    private void ReportMissing(string text)
    {
        if (_missingReported)
        {
            return;
        }

        _missingReported = true;
        _world.Log.Info(text);
    }

    private DateTimeOffset Now() => _world.Options.Clock.GetLocalNow();
}
