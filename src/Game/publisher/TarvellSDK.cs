using Engine.Core;
using Tarvell.Internal;
using Tarvell.PellumSDK.CrossPromo;
using AdvertisementFacade = Tarvell.PellumSDK.Advertisement.AdvertisementManager;
using AnalyticsFacade = Tarvell.PellumSDK.Analytics.AnalyticsManager;

namespace Tarvell.PellumSDK;

/// <summary>
/// The publisher layer's root component, one per game run, on the persistent object "TarvellSDK" that
/// <see cref="SDKSetup"/> makes when the game starts. When it is created it adds the cross-promotion component and
/// the advertising and analytics facades to its object, publishes them through the static accessors, and starts
/// advertising and then analytics.
/// </summary>
/// <remarks>
/// NOTE: the accessors are static by the publisher's design; they belong to the current game run (see
/// <c>Tarvell.Internal.PublisherRun</c>), and <see cref="ResetStatics"/> forgets it.
/// </remarks>
public sealed class TarvellSDK : Component
{
    /// <summary>The root component. Set once the publisher layer has started (before the first scene).</summary>
    public static TarvellSDK Instance => PublisherRun.Current?.Root!;

    /// <summary>The advertising facade.</summary>
    public static AdvertisementFacade Advertisement => PublisherRun.Current?.AdvertisementFacade!;

    /// <summary>The analytics facade.</summary>
    public static AnalyticsFacade Analytics => PublisherRun.Current?.AnalyticsFacade!;

    /// <summary>The cross-promotion component (inert in this game).</summary>
    public static CrossPromoManager CrossPromo => PublisherRun.Current?.CrossPromoFacade!;

    /// <summary>True once a root component has been created in this run.</summary>
    public static bool IsReady => PublisherRun.Current?.Root is not null;

    /// <summary>Forgets the root, the facades, the internal managers and the level records (tests start over).</summary>
    internal static void ResetStatics() => PublisherRun.Reset();

    protected override void Awake()
    {
        var run = PublisherRun.For(World);
        var crossPromo = GameObject.AddComponent<CrossPromoManager>();
        var advertisement = GameObject.AddComponent<AdvertisementFacade>();
        var analytics = GameObject.AddComponent<AnalyticsFacade>();

        run.CrossPromoFacade = crossPromo;
        run.AdvertisementFacade = advertisement;
        run.AnalyticsFacade = analytics;
        run.Root = this;

        advertisement.Initialize();
        analytics.Initialize();
    }
}
