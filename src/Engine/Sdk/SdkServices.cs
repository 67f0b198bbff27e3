using Engine.Core;

namespace Engine.Sdk;

/// <summary>
/// The vendor SDKs of one world, all stand-ins that report every call to <see cref="Reports"/> and reach no network:
/// general analytics, attribution, the social SDK's app activation and ad mediation.
/// </summary>
public sealed class SdkServices
{
    internal SdkServices(World world)
    {
        Reports = new SdkReportLog(world.Options.StateDir, world.Log, world.Time, world.Options.Clock);
        Analytics = new AnalyticsSdk(Reports);
        Attribution = new AttributionSdk(Reports);
        Social = new SocialSdk(Reports);
        AdMediation = new AdMediationSdk(Reports, world.Log);
    }

    public SdkReportLog Reports { get; }

    public AnalyticsSdk Analytics { get; }

    public AttributionSdk Attribution { get; }

    public SocialSdk Social { get; }

    public AdMediationSdk AdMediation { get; }
}
