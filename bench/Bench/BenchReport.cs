namespace Bench;

/// <summary>
/// A benchmark that measures in its own way and writes its own lines (several sizes, ratios between them),
/// run after the table of <see cref="BenchCase"/> rows.
/// </summary>
public sealed record BenchReport(string Name, string Description, Action<TextWriter> Run);
