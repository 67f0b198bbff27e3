namespace Engine.Sdk;

/// <summary>
/// The general game analytics SDK: progression events (a level started, completed or failed, with an optional
/// score), design events (an id with an optional value) and ad events. Every call is one report line; the SDK
/// itself records calls made before <see cref="Initialize"/> too, as a real one would queue them.
/// </summary>
public sealed class AnalyticsSdk
{
    /// <summary>The SDK's name in the reports, and the name of the scene object that carries its agent.</summary>
    public const string Name = "analytics";

    public const string ObjectName = "AnalyticsSdk";

    private readonly SdkReportLog _reports;

    internal AnalyticsSdk(SdkReportLog reports) => _reports = reports;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the SDK with the game's keys; a second call is ignored.</summary>
    public void Initialize(string? gameKey, string? secretKey)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        _reports.Record(Name, "initialize", null, null,
            new SdkParameter("gameKey", gameKey, Secret: true),
            new SdkParameter("secretKey", secretKey, Secret: true));
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        _reports.Record(Name, "progression", progression, null, Status(status));

    public void ProgressionEvent(ProgressionStatus status, string progression, int score) =>
        _reports.Record(Name, "progression", progression, score, Status(status));

    public void DesignEvent(string eventId) => _reports.Record(Name, "design", eventId);

    public void DesignEvent(string eventId, float value) => _reports.Record(Name, "design", eventId, value);

    public void AdEvent(AdAction action, AdType type, string adSdkName, string placement) =>
        _reports.Record(Name, "ad", TypeText(type), null,
            new SdkParameter("action", action == AdAction.Show ? "show" : action.ToString()),
            new SdkParameter("adSdk", adSdkName),
            new SdkParameter("placement", placement));

    /// <summary>Closes the session the SDK opened when it started, reporting its length in seconds.</summary>
    public void EndSession(double seconds) => _reports.Record(Name, "session_end", null, Math.Round(seconds, 3));

    private static SdkParameter Status(ProgressionStatus status) => new("status", status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture),
    });

    private static string TypeText(AdType type) => type switch
    {
        AdType.Interstitial => "interstitial",
        AdType.RewardedVideo => "rewarded_video",
        AdType.Banner => "banner",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
