using System.Globalization;
using InternalAnalytics = Tarvell.Internal.Analytics.AnalyticsManager;

namespace Tarvell.PellumSDK.Analytics;

/// <summary>
/// The reports of one level, named after its id: "Level_" and the level's key, a key of digits padded with zeros
/// to four (Level_0007, Level_12345), any other key as it is (Level_Boss). Made only by
/// <see cref="AnalyticsManager.GetLevel(string)"/>, which keeps one record per key for the whole run.
/// </summary>
public sealed class Level : ILevel
{
    public const string IdPrefix = "Level_";

    private readonly InternalAnalytics _analyticsManager;
    private readonly string _formattedLevelNumber;

    // The names of the reports a level's end sends, made with the record, so that the end builds no text.
    private readonly string _timeEvent;
    private readonly string _progressionEvent;
    private float _levelStartedDate;

    internal Level(InternalAnalytics analyticsManager, string levelNumber)
    {
        _analyticsManager = analyticsManager;
        LevelNumber = levelNumber;
        _formattedLevelNumber = FormatId(levelNumber);
        _timeEvent = "Time:" + _formattedLevelNumber;
        _progressionEvent = "Progression:" + _formattedLevelNumber;
    }

    /// <summary>The key the record was asked for by (the decimal text of a level number).</summary>
    public string LevelNumber { get; }

    /// <summary>The id the reports carry.</summary>
    public string Id => _formattedLevelNumber;

    /// <summary>The report id of a level key.</summary>
    public static string FormatId(string levelNumber)
    {
        ArgumentNullException.ThrowIfNull(levelNumber);
        foreach (char c in levelNumber)
        {
            if (!char.IsDigit(c))
            {
                return IdPrefix + levelNumber;
            }
        }

        return IdPrefix + levelNumber.PadLeft(4, '0');
    }

    public static string FormatId(int levelNumber) => FormatId(levelNumber.ToString(CultureInfo.InvariantCulture));

    public ILevel ProgressionStart()
    {
        _levelStartedDate = _analyticsManager.UnscaledTime;
        _analyticsManager.LevelStarted(_formattedLevelNumber);
        return this;
    }

    public ILevel ProgressionComplete()
    {
        _analyticsManager.LevelPassed(_formattedLevelNumber, 0);
        return PostTime();
    }

    public ILevel ProgressionFailed()
    {
        _analyticsManager.LevelFailed(_formattedLevelNumber, 0);
        return PostTime();
    }

    public ILevel PostTime()
    {
        _analyticsManager.CustomEvent(_timeEvent, _analyticsManager.UnscaledTime - _levelStartedDate);
        return this;
    }

    public ILevel Score(int score)
    {
        _analyticsManager.CustomEvent(_formattedLevelNumber, score);
        return this;
    }

    public ILevel Progression(int percentage)
    {
        _analyticsManager.CustomEvent(_progressionEvent, percentage);
        return this;
    }

    public ILevel EarnMoney(int earnedValue, int totalValue)
    {
        _analyticsManager.CustomEvent("ClaimableMoney:" + _formattedLevelNumber, earnedValue);
        _analyticsManager.CustomEvent("TotalMoney:" + _formattedLevelNumber, totalValue);
        return this;
    }

    public ILevel Reset()
    {
        _analyticsManager.CustomEvent(_formattedLevelNumber, 0);
        return this;
    }

    public ILevel Skip()
    {
        _analyticsManager.CustomEvent("Skip:" + _formattedLevelNumber, 0);
        return this;
    }

    public ILevel CustomEvent(string eventName)
    {
        _analyticsManager.CustomEvent(_formattedLevelNumber + ":" + eventName);
        return this;
    }

    public ILevel CustomEvent(string eventName, float eventValue)
    {
        _analyticsManager.CustomEvent(_formattedLevelNumber + ":" + eventName, eventValue);
        return this;
    }

    public override string ToString() => _formattedLevelNumber;
}
