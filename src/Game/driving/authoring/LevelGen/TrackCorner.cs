namespace _Project;

/// <summary>
/// One corner of a level's outline polygon, in track units (x right, z up the picture). The corner is rounded by
/// a circular arc: of <see cref="Radius"/> units when that is positive, of <see cref="TightFactor"/> times the
/// level's tight radius when that is positive, and otherwise as round as the two edges beside it allow.
/// </summary>
internal readonly record struct TrackCorner(float X, float Z, float Radius, float TightFactor)
{
    /// <summary>A corner rounded by <paramref name="radius"/> units.</summary>
    public static TrackCorner At(float x, float z, float radius) => new(x, z, radius, 0f);

    /// <summary>A corner rounded by the level's tight radius, times <paramref name="factor"/>.</summary>
    public static TrackCorner Tight(float x, float z, float factor = 1f) => new(x, z, 0f, factor);

    /// <summary>A corner as round as its edges allow: a lobe, a bulge, the bow of a letter.</summary>
    public static TrackCorner Round(float x, float z) => new(x, z, 0f, 0f);

    public bool IsRound => Radius <= 0f && TightFactor <= 0f;
}
