namespace _Project;

/// <summary>
/// The exit codes of every command of the executable: a run of the game, the track editor and each
/// <c>author</c> verb alike.
/// </summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run or the step could not start or finish (a missing scene, a stale file with --check), or errors were logged during it.</summary>
    public const int Failed = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;
}
