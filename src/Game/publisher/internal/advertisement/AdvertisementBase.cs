using Tarvell.PellumSDK;

namespace Tarvell.Internal.Advertisement;

/// <summary>
/// What an advertising back end (an adapter to an ad mediation SDK) offers the publisher layer. A back end takes
/// the publisher configuration as it stands when it is made, and reports itself as an Android back end.
/// Callbacks may be null; a back end skips a null one.
/// </summary>
internal abstract class AdvertisementBase
{
    protected AdvertisementBase()
    {
        Configuration = TarvellInternal.ConfigurationObject;
        ConfigurationType = ConfigType.Android;
    }

    public ConfigType ConfigurationType { get; protected set; }

    public GameInfos? Configuration { get; protected set; }

    public bool IsInitialized { get; protected set; }

    public abstract void Initialize();

    public abstract bool IsInterstitialAvailable();

    /// <param name="onShown">Called with whether the interstitial was shown.</param>
    public abstract void ShowInterstitial(Action<bool>? onShown);

    public abstract bool IsRewardedVideoAvailable();

    /// <param name="onRewardedFinished">Called with whether the reward was earned.</param>
    public abstract void ShowRewardedVideo(Action<bool>? onRewardedFinished);

    public abstract void ShowBanner(Action? onShown);

    public abstract void HideBanner(Action? onHidden);

    public abstract void ShowTestSuite();

    public abstract void RefreshUserConsent(bool result);
}
