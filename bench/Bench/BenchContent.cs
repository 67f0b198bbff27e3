using _Project;

namespace Bench;

/// <summary>Where the benchmarks find the game's content.</summary>
internal static class BenchContent
{
    /// <summary>The repository's content/ folder above the benchmark's own folder or the working directory, or null.</summary>
    public static string? Find() =>
        AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
        ?? AuthoringCommands.FindContentRoot(Environment.CurrentDirectory);
}
