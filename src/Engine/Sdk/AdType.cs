namespace Engine.Sdk;

/// <summary>The kind of advertisement an ad event is about.</summary>
public enum AdType
{
    Interstitial = 1,
    RewardedVideo = 2,
    Banner = 3,
}
