namespace Engine.Storage;

/// <summary>How a <see cref="BoundedFile"/> read ended.</summary>
public enum FileReadOutcome
{
    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>Nothing exists under the name.</summary>
    Missing,

    /// <summary>Something that is not a regular file is there: a folder, a pipe, a device, or a refused link.</summary>
    NotAFile,

    /// <summary>The file holds more than the limit given.</summary>
    TooLarge,

    /// <summary>The file exists but could not be opened or read.</summary>
    Failed,
}
