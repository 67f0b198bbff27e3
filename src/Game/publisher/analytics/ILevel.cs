namespace Tarvell.PellumSDK.Analytics;

/// <summary>
/// One level's reports. Each operation reports and returns the record, so calls chain:
/// <c>level.ProgressionComplete().Progression(90)</c>.
/// </summary>
public interface ILevel
{
    /// <summary>The level started now (the time of its outcome counts from here).</summary>
    ILevel ProgressionStart();

    /// <summary>The level was passed; also reports its time.</summary>
    ILevel ProgressionComplete();

    /// <summary>The level was failed; also reports its time.</summary>
    ILevel ProgressionFailed();

    /// <summary>Seconds of unscaled time since the level started.</summary>
    ILevel PostTime();

    ILevel Score(int score);

    /// <summary>How far the player got, in percent.</summary>
    ILevel Progression(int percentage);

    ILevel EarnMoney(int earnedValue, int totalValue);

    ILevel Reset();

    ILevel Skip();

    ILevel CustomEvent(string eventName);

    ILevel CustomEvent(string eventName, float eventValue);
}
