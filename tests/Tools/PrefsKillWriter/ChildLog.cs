using Engine.Core;

namespace PrefsKillWriter;

internal static class ChildLog
{
    /// <summary>Warnings and errors go to standard error, where the test reads them.</summary>
    public static void ProblemsToStandardError(LogEntry entry)
    {
        if (entry.Level != LogLevel.Info)
        {
            Console.Error.WriteLine(Log.Format(entry));
        }
    }
}
