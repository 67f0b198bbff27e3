namespace _Project;

/// <summary>
/// How hard a generated level is, all on one curve from the first generated level to the last: the road
/// narrows, the tightest bend tightens, a full tank lasts fewer laps, and the stars and the win need more of the
/// track painted. Every value steps evenly and is rounded, so the scene files carry tidy numbers. The tank steps
/// down evenly all the way, without a cliff, so that a player's chance of the first star falls level by level
/// (the human model of <c>author report --human</c> passes the first sixteen every time and the last one about one
/// run in five); the last level's tank, a single lap, is short of the autopilot's usual line to the win and takes
/// its tighter one.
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

    /// <summary>Distance from the track's centre line to each road edge (the road is twice this wide).</summary>
    public required float RoadWidth { get; init; }

    /// <summary>Radius of the level's tightest bends, track units.</summary>
    public required float TightRadius { get; init; }

    /// <summary>How many track lengths a full tank lasts, driving along the centre line. A line that cuts the bends is shorter.</summary>
    public required float FuelLaps { get; init; }

    public required float WinPercentage { get; init; }

    public required float PercentStar1 { get; init; }

    public required float PercentStar2 { get; init; }

    /// <summary>The third star comes with the win, so a level that is won is a three-star level.</summary>
    public float PercentStar3 => WinPercentage;

    /// <summary>A drawer paints, and the car grips, while it is over the road: a little beyond its edge.</summary>
    public float ReachFromCentre => RoadWidth + 0.1f;

    public static LevelDifficulty For(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, FirstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, LastLevel);
        float t = (level - FirstLevel) / (float)(LastLevel - FirstLevel);
        return new LevelDifficulty
        {
            RoadWidth = Step(2.4f, 1.7f, t, 0.05f),
            TightRadius = Step(12f, 5.5f, t, 0.25f),
            FuelLaps = Step(1.45f, 1f, t, 0.01f),
            WinPercentage = Step(0.95f, 0.99f, t, 0.005f),
            PercentStar1 = Step(0.5f, 0.63f, t, 0.01f),
            PercentStar2 = Step(0.75f, 0.85f, t, 0.01f),
        };
    }

    private static float Step(float first, float last, float t, float grain)
    {
        double value = first + ((last - first) * (double)t);
        return (float)(Math.Round(value / grain, MidpointRounding.AwayFromZero) * grain);
    }
}
