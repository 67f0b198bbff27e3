using System.Collections;
using Engine.Core;
using Engine.UI;
using Tarvell.Internal;
using Color = Engine.Core.Color;
using InternalAdvertisement = Tarvell.Internal.Advertisement.AdvertisementManager;

namespace Tarvell.PellumSDK.Advertisement;

/// <summary>
/// Game code's access to advertising (banners, interstitials, rewarded videos), on the publisher's root object.
/// It adds a background strip behind the banner, shown exactly while a banner is, and waits for the ad back end
/// to finish starting before it shows a banner. Everything else goes to the internal manager, which applies the
/// publisher's rules.
/// </summary>
public sealed class AdvertisementManager : Component
{
    public const string BannerBackgroundResource = "BannerBackground";

    private bool _bannerDisplayed;

    /// <summary>The strip behind the banner (a persistent copy of the "BannerBackground" resource), or null without one.</summary>
    public GameObject? BannerBackground { get; private set; }

    /// <summary>Whether a banner is considered shown; the background strip is visible exactly while this is true.</summary>
    public bool BannerDisplayed
    {
        get => _bannerDisplayed;
        set
        {
            if (_bannerDisplayed == value)
            {
                return;
            }

            _bannerDisplayed = value;
            BannerBackground?.SetActive(value);
        }
    }

    private static InternalAdvertisement Internal => TarvellInternal.Advertisement;

    public void Initialize() => Internal.Initialize();

    /// <summary>Shows a banner once the ad back end has started; <paramref name="onDone"/> runs when it is up.</summary>
    public void ShowBanner(Action? onDone) => StartCoroutine(BannerRoutine(onDone));

    /// <summary>The same as <see cref="ShowBanner(Action?)"/>; the colour is accepted for callers that pass one.</summary>
    public void ShowBanner(Color bannerColor, Action? onDone) => ShowBanner(onDone);

    public void HideBanner()
    {
        Internal.HideBanner(null);
        BannerDisplayed = false;
    }

    public void ShowInterstitial(Action<bool>? onDone) => Internal.ShowInterstitial(onDone);

    public void ShowRewardedVideo(Action<bool>? rewardedFinished) => Internal.ShowRewardedVideo(rewardedFinished);

    public bool IsInterstitialAvailable() => Internal.IsInterstitialAvailable();

    public bool IsRewardedVideoAvailable() => Internal.IsRewardedVideoAvailable();

    public void ShowTestSuite() => Internal.ShowTestSuite();

    protected override void Awake()
    {
        TarvellInternal.EnsureFilled(World);
        var template = World.Assets.LoadResource<GameObject>(BannerBackgroundResource);
        if (template is null)
        {
            Log.Error($"No {BannerBackgroundResource} resource: banners are shown without a background strip.");
            return;
        }

        var copy = World.Instantiate(template);
        World.DontDestroyOnLoad(copy);
        if (copy.GetComponentInChildren<Image>(includeInactive: true) is { } image)
        {
            var rect = image.RectTransform;
            rect.SizeDelta = rect.SizeDelta with { Y = TarvellInternal.ConfigurationConstants.BannerHeight };
        }

        copy.SetActive(false);
        BannerBackground = copy;
    }

    private IEnumerator BannerRoutine(Action? onDone)
    {
        while (!Internal.IsSdkInitialized())
        {
            yield return null;
        }

        Internal.ShowBanner(() =>
        {
            onDone?.Invoke();
            BannerDisplayed = true;
        });
    }
}
