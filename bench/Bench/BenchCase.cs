namespace Bench;

/// <summary>
/// One benchmark: <see cref="Setup"/> builds its world and returns the operation measured (one frame, say).
/// With <see cref="MustNotAllocate"/> the run fails if the operation allocated a single byte.
/// </summary>
public sealed record BenchCase(string Name, string Description, Func<Action> Setup, bool MustNotAllocate = false);
