namespace _Project;

/// <summary>What the autopilot is doing this frame.</summary>
public enum AutopilotPhase
{
    /// <summary>No player's car (a car with a <c>PlayerInput</c>) and track in the loaded scenes: hands off.</summary>
    Searching,

    /// <summary>The car is held back (onboarding, countdown): hands off, but for the press that dismisses a hint.</summary>
    Waiting,

    /// <summary>The car is released: steering along the track.</summary>
    Driving,

    /// <summary>The level has ended: hands off.</summary>
    Finished,
}
