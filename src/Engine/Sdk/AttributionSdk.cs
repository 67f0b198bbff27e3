namespace Engine.Sdk;

/// <summary>
/// The attribution SDK: it is initialised with the publisher's key, started, and then sends named events with
/// text parameters. Without a network every install here is an organic one: starting with a key tells the listener
/// so; starting without one tells it the start failed.
/// </summary>
public sealed class AttributionSdk
{
    public const string Name = "attribution";

    /// <summary>The name of the scene object that carries the publisher's attribution adapter.</summary>
    public const string ObjectName = "AttributionSdk";

    private readonly SdkReportLog _reports;
    private IAttributionListener? _listener;
    private string? _devKey;

    internal AttributionSdk(SdkReportLog reports) => _reports = reports;

    public bool IsInitialized { get; private set; }

    public bool IsStarted { get; private set; }

    /// <param name="devKey">The publisher's key (a secret: reports show it masked).</param>
    /// <param name="appId">The store's app id, where the platform needs one; null otherwise.</param>
    /// <param name="listener">Gets the install's attribution once the SDK has started.</param>
    public void Initialize(string? devKey, string? appId, IAttributionListener? listener)
    {
        _devKey = devKey;
        _listener = listener;
        IsInitialized = true;
        _reports.Record(Name, "initialize", null, null,
            new SdkParameter("devKey", devKey, Secret: true),
            new SdkParameter("appId", appId));
    }

    public void Start()
    {
        IsStarted = !string.IsNullOrEmpty(_devKey);
        _reports.Record(Name, "start", null, null, new SdkParameter("result", IsStarted ? "started" : "no_key"));
        if (IsStarted)
        {
            _listener?.OnConversionDataSuccess([new("status", "organic")]);
        }
        else
        {
            _listener?.OnConversionDataFail("the attribution SDK was started without a key");
        }
    }

    public void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>>? values)
    {
        int count = values?.Count ?? 0;
        var parameters = count == 0 ? [] : new SdkParameter[count];
        for (int i = 0; i < count; i++)
        {
            parameters[i] = new SdkParameter(values![i].Key, values[i].Value);
        }

        _reports.Record(Name, "event", eventName, null, parameters);
    }
}
