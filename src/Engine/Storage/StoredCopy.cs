namespace Engine.Storage;

/// <summary>
/// What one copy of a <see cref="MirroredFile"/> holds once decoded: the value and the number of the save that
/// wrote it (0 for files from before saves were numbered). The higher number is the newer state.
/// </summary>
public readonly record struct StoredCopy<T>(T Value, long Generation);
