namespace Engine.Sdk;

/// <summary>
/// One call to an SDK as it would have been reported: when (wall clock and seconds of unscaled game time since the
/// world started), which SDK, what kind of call, its name, value and parameters (secrets already masked), and the
/// JSON line written for it.
/// </summary>
public sealed record SdkReport(
    DateTimeOffset Time,
    double Session,
    string Sdk,
    string Kind,
    string? Name,
    double? Value,
    IReadOnlyList<SdkParameter> Parameters,
    string Json)
{
    /// <summary>The value of a parameter, or null when the call has none of that name.</summary>
    public string? Parameter(string key)
    {
        foreach (var p in Parameters)
        {
            if (p.Key == key)
            {
                return p.Value;
            }
        }

        return null;
    }
}
