namespace Tarvell.PellumSDK;

/// <summary>The platform a configuration section is for. The numbers are stored in data.</summary>
public enum ConfigType
{
    Ios = 0,
    Android = 1,
}
