using Engine.Core;

namespace Tarvell.PellumSDK;

/// <summary>
/// The publisher's per-game configuration, the built-in resource "TarvellSettings": one section of SDK keys and
/// ids per platform.
/// </summary>
public sealed class GameInfos : DataAsset
{
    public GameInfosPlatform Ios = new();

    public GameInfosPlatform Android = new();

    /// <summary>
    /// The platform this build is configured as. The desktop build runs as the Android build, as the advertising
    /// back end also reports.
    /// </summary>
    public static ConfigType CurrentPlatform => ConfigType.Android;

    /// <summary>The section of the current platform.</summary>
    public GameInfosPlatform Current => Section(CurrentPlatform);

    /// <summary>The section of a platform; never null, even when the data cleared it.</summary>
    public GameInfosPlatform Section(ConfigType platform) => platform == ConfigType.Ios
        ? Ios ??= new GameInfosPlatform()
        : Android ??= new GameInfosPlatform();
}
