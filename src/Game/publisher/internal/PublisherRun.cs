using Engine.Core;
using Tarvell.Internal.CrossPromo;
using Tarvell.PellumSDK;
using Tarvell.PellumSDK.CrossPromo;
using AdvertisementFacade = Tarvell.PellumSDK.Advertisement.AdvertisementManager;
using AdvertisementManager = Tarvell.Internal.Advertisement.AdvertisementManager;
using AnalyticsFacade = Tarvell.PellumSDK.Analytics.AnalyticsManager;
using AnalyticsManager = Tarvell.Internal.Analytics.AnalyticsManager;
using Level = Tarvell.PellumSDK.Analytics.Level;

namespace Tarvell.Internal;

/// <summary>
/// Everything the publisher layer keeps statically for one game run: the root and its facades, the internal
/// managers, the configuration and the level records. The static accessors (<see cref="TarvellSDK"/>,
/// <see cref="TarvellInternal"/>, the analytics level list) all read <see cref="Current"/>.
/// </summary>
/// <remarks>
/// NOTE: the publisher's design makes these static, and one game run is one <see cref="World"/> driven from one
/// flow of control. The current run is kept per flow (an <see cref="AsyncLocal{T}"/>), so tests that run games
/// side by side each see their own; for the game itself it is an ordinary static. A world that asks for the run
/// while another world's run is current (a new game in the same process, or a test) starts a fresh run.
/// </remarks>
internal sealed class PublisherRun
{
    private static readonly AsyncLocal<PublisherRun?> s_current = new();

    private PublisherRun(World world) => World = world;

    /// <summary>The run of the world that last set up the publisher layer in this flow, or null.</summary>
    public static PublisherRun? Current => s_current.Value;

    public World World { get; }

    public AnalyticsManager? Analytics { get; private set; }

    public AdvertisementManager? Advertisement { get; private set; }

    public GameInfos? ConfigurationObject { get; private set; }

    public TarvellCustomConstants? ConfigurationConstants { get; private set; }

    public MissingCrossPromo? CrossPromo { get; set; }

    public TarvellSDK? Root { get; set; }

    public AdvertisementFacade? AdvertisementFacade { get; set; }

    public AnalyticsFacade? AnalyticsFacade { get; set; }

    public CrossPromoManager? CrossPromoFacade { get; set; }

    /// <summary>The level records asked for this run; added to, never removed from.</summary>
    public List<Level> Levels { get; } = new();

    /// <summary>The run of this world, filled on first use (see <see cref="TarvellInternal"/> for the order).</summary>
    public static PublisherRun For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (s_current.Value is { } run && ReferenceEquals(run.World, world))
        {
            return run;
        }

        run = new PublisherRun(world);
        s_current.Value = run;
        run.Fill();
        return run;
    }

    /// <summary>Forgets the current run.</summary>
    public static void Reset() => s_current.Value = null;

    private void Fill()
    {
        Analytics = new AnalyticsManager(World);

        // Made before the configuration is loaded, so its own configuration stays none.
        Advertisement = new AdvertisementManager(World);

        ConfigurationObject = World.Assets.LoadResource<GameInfos>(TarvellInternal.ConfigurationResource);
        if (ConfigurationObject is null)
        {
            World.Log.Warning($"No {TarvellInternal.ConfigurationResource} resource: the SDKs start without keys.");
        }

        ConfigurationConstants = World.Assets.LoadResource<TarvellCustomConstants>(TarvellInternal.ConstantsResource);
        if (ConfigurationConstants is null)
        {
            World.Log.Warning($"No {TarvellInternal.ConstantsResource} resource: no interstitial cool-down and no banner strip height.");
            ConfigurationConstants = World.CreateAsset<TarvellCustomConstants>(TarvellInternal.ConstantsResource);
        }
    }
}
