namespace Engine.Sdk;

/// <summary>
/// One named text value of an SDK call. A secret (a key) is never written in clear: the report shows it masked
/// (<see cref="SdkReportLog.Mask"/>).
/// </summary>
public readonly record struct SdkParameter(string Key, string? Value, bool Secret = false);
