namespace _Project;

/// <summary>How one headless autopilot drive of a level went.</summary>
public sealed record AutopilotRun
{
    /// <summary>The level's build index (0 for a world built in code).</summary>
    public int Level { get; init; }

    public string Scene { get; init; } = string.Empty;

    /// <summary>Why the level could not be driven at all (no scene, no car, no track), or null.</summary>
    public string? Problem { get; init; }

    /// <summary>The level ended (won or out of fuel) within the time allowed.</summary>
    public bool Ended { get; init; }

    /// <summary>It ended by reaching the win share (not by running out of fuel).</summary>
    public bool Won { get; init; }

    public int Stars { get; init; }

    /// <summary>The painted share of the track, 0..1.</summary>
    public float Painted { get; init; }

    /// <summary>The fuel left, 0..1.</summary>
    public float FuelLeft { get; init; }

    /// <summary>Game seconds from the car's release to the end of the level (or to the time limit).</summary>
    public double DriveSeconds { get; init; }

    /// <summary>Game seconds from the level's first frame to the car's release (onboarding and countdown).</summary>
    public double StartSeconds { get; init; }

    /// <summary>The level's star thresholds and win share, as its coverage checker has them.</summary>
    public float Star1 { get; init; }

    public float Star2 { get; init; }

    public float Star3 { get; init; }

    public float Win { get; init; }

    /// <summary>Presses the autopilot made to dismiss an onboarding hint.</summary>
    public int HintPresses { get; init; }

    /// <summary>Errors the level logged during the drive, and the first of them.</summary>
    public int Errors { get; init; }

    public string? FirstError { get; init; }
}
