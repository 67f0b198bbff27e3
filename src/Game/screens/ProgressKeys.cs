namespace _Project;

/// <summary>
/// The player preference keys of level progress, written by the results screen and read by the menu.
/// </summary>
internal static class ProgressKeys
{
    /// <summary>The highest level number passed (with at least one star).</summary>
    public const string MaxLevel = "maxLevel";

    /// <summary>The most levels cleared in one endless run.</summary>
    public const string EndlessBest = "endlessBest";

    /// <summary>The endless mode opens once this level of the build has been passed.</summary>
    public const int EndlessUnlockLevel = 20;

    private const string StarsPrefix = "stars";

    /// <summary>The best stars of a level, by zero-based level index: level 1 is "stars0".</summary>
    public static string Stars(int levelIndex) => StarsPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
