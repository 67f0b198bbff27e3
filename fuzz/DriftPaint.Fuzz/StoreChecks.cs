using Engine.Core;

namespace DriftPaint.Fuzz;

/// <summary>What every store open must leave behind, whatever it was handed.</summary>
internal static class StoreChecks
{
    /// <summary>Once a store has been opened (and repaired), opening it again finds nothing to report.</summary>
    public static void RequireQuiet(Log log, string what)
    {
        foreach (LogEntry line in log.Captured)
        {
            if (line.Level != LogLevel.Info)
            {
                throw new FuzzFinding($"{what} reported: {line.Message}");
            }
        }
    }
}
