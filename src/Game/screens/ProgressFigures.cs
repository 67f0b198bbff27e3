using Engine.Core;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Puts the player's progress into variables that displays show: the stars earned over all levels and the most
/// there are, the levels passed, and the time driven in seconds. Read from the stores each time it is enabled (the
/// menu opening, the settings opening), so the figures are those of the moment.
/// </summary>
[RunWhilePaused]
public sealed class ProgressFigures : Component
{
    private const int StarsPerLevel = 3;

    public Levels? levels;

    public IntVariable? totalStars;

    public IntVariable? maxStars;

    public IntVariable? levelsPassed;

    /// <summary>The persisted count of whole seconds driven, which <see cref="DrivingTime"/> adds to.</summary>
    public IntVariable? secondsDriven;

    /// <summary>The same time as a float of seconds, for a time display.</summary>
    public FloatVariable? timeDriven;

    private bool _reported;

    protected override void OnEnable()
    {
        if (!SettingsCheck.RequireOnce(this, levels, nameof(levels), ref _reported, "the figures are not counted"))
        {
            return;
        }

        var prefs = World.PlayerPrefs;
        int count = levels.sprites.Length;
        int stars = 0;
        for (int i = 0; i < count; i++)
        {
            // A damaged or edited store may hold anything; a level counts 0 to 3 stars.
            stars += Math.Clamp(prefs.GetInt(ProgressKeys.Stars(i), 0), 0, StarsPerLevel);
        }

        set(totalStars, stars);
        set(maxStars, count * StarsPerLevel);
        set(levelsPassed, Math.Clamp(prefs.GetInt(ProgressKeys.MaxLevel, 0), 0, count));
        if (secondsDriven is not null && timeDriven is not null)
        {
            timeDriven.Value = Math.Max(0, secondsDriven.Value);
        }
    }

    private static void set(IntVariable? variable, int value)
    {
        if (variable is not null)
        {
            variable.Value = value;
        }
    }
}
