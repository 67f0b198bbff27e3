namespace _Project.TrackEditing;

/// <summary>What a save did, in one line for the designer.</summary>
public sealed record TrackSaveResult(TrackSaveStatus Status, string Message);
