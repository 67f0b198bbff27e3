namespace Desktop.CommandLine;

/// <summary>The outcome of reading the command line: options, or the one-line reason they were refused.</summary>
public sealed record ParsedCommandLine(DesktopOptions? Options, string? Error)
{
    public bool IsValid => Options is not null;
}
