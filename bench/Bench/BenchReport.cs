namespace Bench;

/// <summary>
/// A benchmark that measures in its own way and writes its own lines (several sizes, ratios between them),
/// run after the table of <see cref="BenchCase"/> rows. <see cref="Run"/> answers whether its own checks held
/// (a frame that must not allocate did not).
/// </summary>
public sealed record BenchReport(string Name, string Description, Func<TextWriter, bool> Run);
