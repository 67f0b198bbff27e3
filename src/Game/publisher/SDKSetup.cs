using Engine.Core;
using Engine.Sdk;
using Tarvell.Internal;
using Tarvell.Internal.Analytics;

namespace Tarvell.PellumSDK;

/// <summary>
/// The publisher layer's start-up step, run once when the game starts and before the first scene: it makes the
/// attribution SDK's object, the root object "TarvellSDK" (whose component starts advertising and analytics)
/// and the analytics SDK's object, all kept across scene loads. When an object named "TarvellSDK" already exists
/// it makes nothing.
/// </summary>
public static class SDKSetup
{
    /// <summary>The name of the root's scene object.</summary>
    public static string MainObjectName => "TarvellSDK";

    [StartupStep]
    public static void Setup(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (PublisherObjects.Find(world, MainObjectName) is not null)
        {
            return;
        }

        var attribution = world.CreateObject(AttributionSdk.ObjectName);
        attribution.AddComponent<AttributionSdkAdapter>();
        world.DontDestroyOnLoad(attribution);

        var root = world.CreateObject(MainObjectName);
        root.AddComponent<TarvellSDK>();
        world.DontDestroyOnLoad(root);

        var analyticsSdk = world.CreateObject(AnalyticsSdk.ObjectName);
        analyticsSdk.AddComponent<AnalyticsSdkAgent>();
        world.DontDestroyOnLoad(analyticsSdk);
    }
}
