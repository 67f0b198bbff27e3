namespace Tarvell.PellumSDK;

/// <summary>
/// The SDK keys and ids of one platform. Keys are secrets: they live only in the configuration asset and are
/// never written in clear to a log or a report.
/// </summary>
public sealed class GameInfosPlatform
{
    /// <summary>The analytics SDK's game key.</summary>
    public string AnalyticsGameKey = string.Empty;

    /// <summary>The analytics SDK's secret key.</summary>
    public string AnalyticsSecretKey = string.Empty;

    /// <summary>The attribution SDK's key.</summary>
    public string AttributionKey = string.Empty;

    /// <summary>The store's app id, where the attribution SDK needs one (iOS).</summary>
    public string AppId = string.Empty;

    /// <summary>The social SDK's app id.</summary>
    public string SocialAppId = string.Empty;

    /// <summary>The ad mediation SDK's key.</summary>
    public string AdMediationKey = string.Empty;

    public override string ToString() =>
        $"attribution key {Engine.Sdk.SdkReportLog.Mask(AttributionKey)}, app id '{AppId}', social app id '{SocialAppId}'";
}
