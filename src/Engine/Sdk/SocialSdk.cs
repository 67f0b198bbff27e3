namespace Engine.Sdk;

/// <summary>
/// The social SDK, used only to report that the app was activated. It initialises when it has the app's id; without
/// one it stays uninitialised and its completion still runs, so the caller can tell.
/// </summary>
public sealed class SocialSdk
{
    public const string Name = "social";

    private readonly SdkReportLog _reports;

    internal SocialSdk(SdkReportLog reports) => _reports = reports;

    public bool IsInitialized { get; private set; }

    public void Initialize(string? appId, Action? onInitialized)
    {
        IsInitialized = !string.IsNullOrEmpty(appId);
        _reports.Record(Name, "initialize", null, null,
            new SdkParameter("appId", appId),
            new SdkParameter("result", IsInitialized ? "initialized" : "no_app_id"));
        onInitialized?.Invoke();
    }

    public void ActivateApp() => _reports.Record(Name, "activate_app");
}
