using Engine.Core;

namespace Tarvell.PellumSDK;

/// <summary>The publisher's advertising rules, the built-in resource "TarvellConstants".</summary>
public sealed class TarvellCustomConstants : DataAsset
{
    /// <summary>
    /// Seconds that must pass from the end of one full-screen advertisement (interstitial or rewarded video)
    /// before the next interstitial may start.
    /// </summary>
    public int InterstitialDelay;

    /// <summary>Height of the banner's background strip, in canvas units.</summary>
    public int BannerHeight;
}
