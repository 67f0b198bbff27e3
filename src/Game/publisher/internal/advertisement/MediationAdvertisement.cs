using Engine.Core;
using Engine.Sdk;

namespace Tarvell.Internal.Advertisement;

/// <summary>
/// The ad back end over the world's ad mediation SDK, started with the mediation key of the current platform's
/// configuration section. Not attached by default (the game shows no advertising); attach it with
/// <see cref="AdvertisementManager.UseBackEnd"/>.
/// </summary>
internal sealed class MediationAdvertisement : AdvertisementBase
{
    private readonly AdMediationSdk _sdk;

    public MediationAdvertisement(World world) => _sdk = world.Sdk.AdMediation;

    public override void Initialize() =>
        _sdk.Initialize(Configuration?.Current.AdMediationKey, started => IsInitialized = started);

    public override bool IsInterstitialAvailable() => _sdk.IsInterstitialReady;

    public override void ShowInterstitial(Action<bool>? onShown) => _sdk.ShowInterstitial(onShown);

    public override bool IsRewardedVideoAvailable() => _sdk.IsRewardedVideoReady;

    public override void ShowRewardedVideo(Action<bool>? onRewardedFinished) => _sdk.ShowRewardedVideo(onRewardedFinished);

    public override void ShowBanner(Action? onShown) => _sdk.ShowBanner(onShown);

    public override void HideBanner(Action? onHidden)
    {
        _sdk.HideBanner();
        onHidden?.Invoke();
    }

    public override void ShowTestSuite() => _sdk.ShowTestSuite();

    public override void RefreshUserConsent(bool result) => _sdk.SetUserConsent(result);
}
