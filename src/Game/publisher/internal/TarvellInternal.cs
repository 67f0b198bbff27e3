using Engine.Core;
using Tarvell.Internal.CrossPromo;
using Tarvell.PellumSDK;
using AdvertisementManager = Tarvell.Internal.Advertisement.AdvertisementManager;
using AnalyticsManager = Tarvell.Internal.Analytics.AnalyticsManager;

namespace Tarvell.Internal;

/// <summary>
/// The publisher layer's internal managers and configuration, filled once per game run by the first component
/// that needs them, in this order: the analytics manager, the advertisement manager (before the configuration is
/// loaded, so it has none of its own), the configuration "TarvellSettings" (none when missing) and the constants
/// "TarvellConstants" (every field 0 when missing). The cross-promotion back end is set by its component when
/// enabled. See <see cref="PublisherRun"/> for what "static" means here.
/// </summary>
internal static class TarvellInternal
{
    public const string ConfigurationResource = "TarvellSettings";
    public const string ConstantsResource = "TarvellConstants";

    public static AnalyticsManager Analytics => PublisherRun.Current?.Analytics!;

    public static AdvertisementManager Advertisement => PublisherRun.Current?.Advertisement!;

    /// <summary>The publisher configuration, or null when the game has no "TarvellSettings" resource.</summary>
    public static GameInfos? ConfigurationObject => PublisherRun.Current?.ConfigurationObject;

    public static TarvellCustomConstants ConfigurationConstants => PublisherRun.Current?.ConfigurationConstants!;

    /// <summary>The cross-promotion back end, or null until the cross-promotion component is enabled.</summary>
    public static MissingCrossPromo? CrossPromo
    {
        get => PublisherRun.Current?.CrossPromo;
        set
        {
            if (PublisherRun.Current is { } run)
            {
                run.CrossPromo = value;
            }
        }
    }

    /// <summary>Fills the holder for this world's run, unless it already is.</summary>
    public static void EnsureFilled(World world) => PublisherRun.For(world);

    /// <summary>Empties the holder and the run's level records (a test that starts over).</summary>
    public static void Reset() => PublisherRun.Reset();
}
