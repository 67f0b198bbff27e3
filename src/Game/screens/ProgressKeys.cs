namespace _Project;

/// <summary>
/// The player preference keys of level progress, written by the results screen and read by the menu.
/// </summary>
internal static class ProgressKeys
{
    /// <summary>The highest level number passed (with at least one star).</summary>
    public const string MaxLevel = "maxLevel";

    private const string StarsPrefix = "stars";

    /// <summary>The best stars of a level, by zero-based level index: level 1 is "stars0".</summary>
    public static string Stars(int levelIndex) => StarsPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
