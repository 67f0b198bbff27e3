namespace Engine.Sdk;

/// <summary>Receives what the attribution SDK learns about how the game was installed.</summary>
public interface IAttributionListener
{
    /// <summary>The install's attribution, as text pairs ("status" is "organic" or "non-organic").</summary>
    void OnConversionDataSuccess(IReadOnlyList<KeyValuePair<string, string>> data);

    void OnConversionDataFail(string error);
}
