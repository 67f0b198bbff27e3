using Engine.Hosting;

namespace _Project;

/// <summary>Something that plays a level in the player's place, as the report lets it: the autopilot or the human model.</summary>
public interface ILevelDriver : IFrameInput
{
    AutopilotPhase Phase { get; }

    /// <summary>The player's car being driven, once found.</summary>
    CarController? Car { get; }

    /// <summary>The level's coverage checker on that car, if it has one.</summary>
    ProgressionChecker? Checker { get; }

    /// <summary>Presses made to dismiss an onboarding hint.</summary>
    int HintPresses { get; }
}
