namespace Engine.Sdk;

/// <summary>What happened to an advertisement, as an ad event reports it.</summary>
public enum AdAction
{
    Show = 1,
}
