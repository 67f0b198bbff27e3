using System.Globalization;
using Engine.Core;
using Tarvell.Internal;
using InternalAnalytics = Tarvell.Internal.Analytics.AnalyticsManager;

namespace Tarvell.PellumSDK.Analytics;

/// <summary>
/// Game code's access to analytics, on the publisher's root object (reached as <c>TarvellSDK.Analytics</c>):
/// level and custom reports, and one <see cref="Level"/> record per level key, kept for the whole run.
/// </summary>
public sealed class AnalyticsManager : Component
{
    // One list for the whole run, by the publisher's design (see PublisherRun).
    private List<Level> AnalyticsLevels => PublisherRun.For(World).Levels;

    private static InternalAnalytics Internal => TarvellInternal.Analytics;

    /// <summary>The level records asked for so far this run, in the order they were first asked for.</summary>
    public static IReadOnlyList<Level> Levels => (IReadOnlyList<Level>?)PublisherRun.Current?.Levels ?? [];

    /// <summary>Runs the analytics start-up: the SDKs start and the install and session reports go out.</summary>
    public void Initialize() => Internal.Initialize();

    public void LevelStarted(string levelName) => Internal.LevelStarted(levelName);

    public void LevelPassed(string levelName, int score) => Internal.LevelPassed(levelName, score);

    public void LevelFailed(string levelName, int score) => Internal.LevelFailed(levelName, score);

    public void CustomEvent(string eventName) => Internal.CustomEvent(eventName);

    public void CustomEvent(string eventName, float eventValue) => Internal.CustomEvent(eventName, eventValue);

    /// <summary>The record of a level number (keyed by its decimal text), made on first request.</summary>
    public ILevel GetLevel(int levelNumber) => GetLevel(levelNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>The record of a level key, made on first request; "03" and "3" are different records.</summary>
    public ILevel GetLevel(string levelName)
    {
        levelName ??= string.Empty;
        var levels = AnalyticsLevels;
        foreach (var level in levels)
        {
            if (string.Equals(level.LevelNumber, levelName, StringComparison.Ordinal))
            {
                return level;
            }
        }

        var made = new Level(Internal, levelName);
        levels.Add(made);
        return made;
    }

    protected override void Awake() => TarvellInternal.EnsureFilled(World);
}
