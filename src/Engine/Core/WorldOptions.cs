namespace Engine.Core;

/// <summary>How a world is set up: the seed of its random generator and its clock settings.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;

    public float FixedDeltaTime { get; init; } = 0.02f;

    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>
    /// When set, an exception thrown by a component's callback is rethrown instead of logged (tests use this
    /// to see a failure where it happens).
    /// </summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>
    /// The log the world writes to; without one it makes its own. A host that gives its own, with its sinks (the
    /// console, the log file, the error tally) already attached, also gets the lines the stores write while
    /// they load, which they do inside the world's constructor.
    /// </summary>
    public Log? Log { get; init; }

    /// <summary>
    /// Folder of the player's saves and stores (see Engine.Storage.DataFolders). Null keeps the stores in memory,
    /// which is what tests want.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Folder of the run's log and analytics report (see Engine.Storage.DataFolders). Null keeps the analytics
    /// report in memory only, which is what tests want.
    /// </summary>
    public string? StateDir { get; init; }

    /// <summary>
    /// The wall clock: dates in reports and waits measured in real time (an advertising cool-down). Tests give a
    /// clock they move by hand; game time is <see cref="World.Time"/>, not this.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Create an empty, loaded scene at start so objects can be made in code at once.</summary>
    public bool CreateDefaultScene { get; init; } = true;
}
