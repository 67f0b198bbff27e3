namespace _Project;

/// <summary>
/// One generated level: what its track draws, the outline that draws it (corners in track units, centred by the
/// generator) and how its pictures are coloured.
/// </summary>
internal sealed record LevelDesign
{
    public required int Level { get; init; }

    /// <summary>What the outline shows, in a word or two ("heart", "letter S").</summary>
    public required string Subject { get; init; }

    public required TrackCorner[] Corners { get; init; }

    public required PictureLook Look { get; init; }

    /// <summary>Small marks drawn over the filled final picture (an eye, a window), in track units.</summary>
    public PictureDetail[] Details { get; init; } = [];
}
