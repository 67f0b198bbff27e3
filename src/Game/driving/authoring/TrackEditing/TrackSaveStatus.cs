namespace _Project.TrackEditing;

public enum TrackSaveStatus
{
    /// <summary>The scene file (and the baked road, where the scene names its file) were written.</summary>
    Saved,

    /// <summary>There was nothing unsaved; no file was touched.</summary>
    NothingToSave,

    /// <summary>
    /// The scene file changed on disk since it was opened or last saved; nothing was written. Saving again with
    /// the overwrite flag writes the track into the file as it now is.
    /// </summary>
    ChangedOnDisk,

    /// <summary>Something could not be written; the message says what, and the changes stay unsaved.</summary>
    Failed,
}
