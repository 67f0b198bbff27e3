namespace _Project;

/// <summary>
/// How hard a generated level is, on one curve from the first generated level to the last: the road narrows, the
/// tightest bend tightens, a full tank lasts fewer laps, the win needs more of the track painted, and a player's
/// chance of passing (the first star) falls by the same step every level.
/// <para>
/// That chance is set through the first star. The human model of <c>author report --human</c> paints much the same
/// share run after run (a few hundredths either way), so a first star on a fixed curve is either passed nearly every
/// time or nearly never, and the pass rate would drop off a cliff within a few levels. Instead
/// <c>author levels --calibrate</c> plays the model on each level and puts the first star where the model passes
/// the level as often as <see cref="PassTarget"/> says, within <see cref="MinStar1"/> and <see cref="MaxStar1"/>;
/// the chosen shares are kept in <see cref="LevelCalibration"/>'s file. The second star lies halfway from the
/// first to the win, and the third comes with the win.
/// </para>
/// Every other value steps evenly and is rounded, so the scene files carry tidy numbers. The last level's tank,
/// a single lap, is short of the autopilot's usual line to the win and takes its tighter one.
/// </summary>
internal sealed record LevelDifficulty
{
    public const int FirstLevel = 3;
    public const int LastLevel = 20;

    /// <summary>From this level on, a full tank leaves less than a tenth of the win to spare for a missed stretch.</summary>
    public const int FirstTightTankLevel = 17;

    /// <summary>
    /// From this level on, the tank no longer lasts the autopilot's usual line round to the win. Played headless,
    /// that line (first-lap look-ahead 0.45 s per unit of speed) runs level 20's single lap of tank dry at two stars,
    /// while its tighter line (0.85 s) wins it with 9% of the tank left.
    /// </summary>
    public const int FirstShortTankLevel = 20;

    /// <summary>The lowest first star a level may have: half the picture.</summary>
    public const float MinStar1 = 0.5f;

    /// <summary>The first star stays at least this far below the win, so the second has room between them.</summary>
    public const float StarGap = 0.05f;

    /// <summary>The first star's share before the level has been calibrated: the rising curve it replaces.</summary>
    public const float UncalibratedStar1First = 0.5f, UncalibratedStar1Last = 0.63f;

    /// <summary>Share of the human model's runs that should pass the first and the last generated level.</summary>
    public const float PassTargetFirst = 0.975f, PassTargetLast = 0.4f;

    /// <summary>Grain of the calibrated first star: a tenth of a percent of the track, finer than a coverage row.</summary>
    public const float Star1Grain = 0.001f;

    public required int Level { get; init; }

    /// <summary>Distance from the track's centre line to each road edge (the road is twice this wide).</summary>
    public required float RoadWidth { get; init; }

    /// <summary>Radius of the level's tightest bends, track units.</summary>
    public required float TightRadius { get; init; }

    /// <summary>How many track lengths a full tank lasts, driving along the centre line. A line that cuts the bends is shorter.</summary>
    public required float FuelLaps { get; init; }

    public required float WinPercentage { get; init; }

    /// <summary>The share of the human model's runs that should pass this level (earn the first star).</summary>
    public required float PassTarget { get; init; }

    /// <summary>The first star: the pass mark.</summary>
    public required float PercentStar1 { get; init; }

    /// <summary>False while the first star is still the uncalibrated curve's.</summary>
    public bool Calibrated { get; init; }

    /// <summary>Halfway from the first star to the win, to the hundredth.</summary>
    public float PercentStar2 => Round(PercentStar1 + ((WinPercentage - (double)PercentStar1) / 2), 0.01f);

    /// <summary>The third star comes with the win, so a level that is won is a three-star level.</summary>
    public float PercentStar3 => WinPercentage;

    /// <summary>The highest first star this level may have.</summary>
    public float MaxStar1 => Round(WinPercentage - (double)StarGap, Star1Grain);

    /// <summary>A drawer paints, and the car grips, while it is over the road: a little beyond its edge.</summary>
    public float ReachFromCentre => RoadWidth + 0.1f;

    /// <summary>The level's difficulty with the first star <paramref name="calibration"/> holds for it, if any.</summary>
    public static LevelDifficulty For(int level, LevelCalibration calibration)
    {
        ArgumentNullException.ThrowIfNull(calibration);
        var d = For(level);
        return calibration.Find(level) is { } entry ? d with { PercentStar1 = entry.PercentStar1, Calibrated = true } : d;
    }

    /// <summary>The level's difficulty with the uncalibrated first star.</summary>
    public static LevelDifficulty For(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, FirstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, LastLevel);
        float t = (level - FirstLevel) / (float)(LastLevel - FirstLevel);
        return new LevelDifficulty
        {
            Level = level,
            RoadWidth = Step(2.4f, 1.7f, t, 0.05f),
            TightRadius = Step(12f, 5.5f, t, 0.25f),
            FuelLaps = Step(1.45f, 1f, t, 0.01f),
            WinPercentage = Step(0.95f, 0.99f, t, 0.005f),
            PassTarget = Step(PassTargetFirst, PassTargetLast, t, 0.005f),
            PercentStar1 = Step(UncalibratedStar1First, UncalibratedStar1Last, t, 0.01f),
        };
    }

    /// <summary><paramref name="value"/> to the nearest whole number of <paramref name="grain"/>, as the float nearest that decimal.</summary>
    public static float Round(double value, float grain)
    {
        // The grain as the decimal it was written as (0.001, not the float just above it), so 884 grains are 0.884.
        double exact = (double)(decimal)grain;
        return (float)(Math.Round(value / exact, MidpointRounding.AwayFromZero) * exact);
    }

    private static float Step(float first, float last, float t, float grain) => Round(first + ((last - first) * (double)t), grain);
}
