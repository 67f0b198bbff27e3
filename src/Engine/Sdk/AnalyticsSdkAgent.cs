using Engine.Core;

namespace Engine.Sdk;

/// <summary>
/// The analytics SDK's own component, on the persistent scene object the publisher layer makes for it at start-up.
/// It marks when the session began and closes the session (one report with its length) when it goes away.
/// </summary>
public sealed class AnalyticsSdkAgent : Component
{
    private double _sessionStart;

    protected internal override void Awake() => _sessionStart = Time.UnscaledTimeAsDouble;

    protected internal override void OnDestroy() =>
        World.Sdk.Analytics.EndSession(Time.UnscaledTimeAsDouble - _sessionStart);
}
