namespace Engine.Core;

/// <summary>
/// A log sink that counts the error lines of a run and keeps the first one, cut to its first line, so a run can
/// end with a one-line reason (an exception's stack trace stays in the log).
/// </summary>
public sealed class ErrorTally
{
    public int Errors { get; private set; }

    /// <summary>The first error's first line; null while there has been none.</summary>
    public string? First { get; private set; }

    public void Count(LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }

        if (Errors++ == 0)
        {
            int newline = entry.Message.IndexOf('\n', StringComparison.Ordinal);
            First = newline < 0 ? entry.Message : entry.Message[..newline].TrimEnd();
        }
    }
}
