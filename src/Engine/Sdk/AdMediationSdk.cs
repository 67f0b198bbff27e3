using Engine.Core;

namespace Engine.Sdk;

/// <summary>
/// The ad mediation SDK. There are no ad networks here: once initialised with a key every advertisement is
/// available, "shows" at once (one log line and one report) and closes in the same call, and rewarded videos
/// always reward. Before initialisation nothing is available and a show request answers false.
/// </summary>
public sealed class AdMediationSdk
{
    public const string Name = "ads";

    private readonly SdkReportLog _reports;
    private readonly Log _log;

    internal AdMediationSdk(SdkReportLog reports, Log log)
    {
        _reports = reports;
        _log = log;
    }

    public bool IsInitialized { get; private set; }

    public bool IsBannerShown { get; private set; }

    public bool IsInterstitialReady => IsInitialized;

    public bool IsRewardedVideoReady => IsInitialized;

    /// <param name="sdkKey">The mediation key (a secret: reports show it masked). Without one it does not start.</param>
    /// <param name="onInitialized">Called at once with whether it started.</param>
    public void Initialize(string? sdkKey, Action<bool>? onInitialized)
    {
        IsInitialized = !string.IsNullOrEmpty(sdkKey);
        _reports.Record(Name, "initialize", null, null,
            new SdkParameter("sdkKey", sdkKey, Secret: true),
            new SdkParameter("result", IsInitialized ? "initialized" : "no_key"));
        onInitialized?.Invoke(IsInitialized);
    }

    /// <param name="onClosed">Called with whether the interstitial was shown.</param>
    public void ShowInterstitial(Action<bool>? onClosed) => ShowFullScreen("interstitial", onClosed);

    /// <param name="onFinished">Called with whether the reward was earned.</param>
    public void ShowRewardedVideo(Action<bool>? onFinished) => ShowFullScreen("rewarded_video", onFinished);

    public void ShowBanner(Action? onLoaded)
    {
        IsBannerShown = IsInitialized;
        _reports.Record(Name, "banner_show", null, null, Result(IsBannerShown));
        if (IsBannerShown)
        {
            _log.Info("Ad mediation: banner shown (stand-in, no ad network)");
            onLoaded?.Invoke();
        }
    }

    public void HideBanner()
    {
        IsBannerShown = false;
        _reports.Record(Name, "banner_hide");
    }

    public void ShowTestSuite()
    {
        _reports.Record(Name, "test_suite");
        _log.Info("Ad mediation: the test suite has no networks to test (stand-in)");
    }

    public void SetUserConsent(bool granted) =>
        _reports.Record(Name, "consent", null, null, new SdkParameter("granted", granted ? "true" : "false"));

    private void ShowFullScreen(string kind, Action<bool>? onDone)
    {
        bool shown = IsInitialized;
        _reports.Record(Name, kind, null, null, Result(shown));
        if (shown)
        {
            _log.Info($"Ad mediation: {kind.Replace('_', ' ')} shown and closed at once (stand-in, no ad network)");
        }

        onDone?.Invoke(shown);
    }

    private static SdkParameter Result(bool shown) => new("result", shown ? "shown" : "not_ready");
}
