using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Paths;
using _Project.Json;

namespace _Project;

/// <summary>
/// Props (trees, bushes, rocks, cones, cottages) along a generated level's road, in the manner of the template's:
/// the same kinds in the same proportions and sizes, each kind as near to and as far from the road as the template
/// puts it, as many per unit of track. Placed from a generator seeded by the level number, so a level always gets
/// the same scenery, and never on the road or on another prop.
/// </summary>
internal static class LevelScenery
{
    /// <summary>More props than this would cost more frames than they are worth.</summary>
    public const int MaxProps = 360;

    private const int AttemptsPerProp = 40;

    /// <summary>How the template places one kind of prop: how often, how far from the road's edge, how big.</summary>
    public sealed record Kind(string Prefab, int Count, float MinClear, float MaxClear, float MinScale, float MaxScale)
    {
        /// <summary>Room a prop of this kind keeps to itself: big props sit far from the road, so their clearance tells their size.</summary>
        public float Footprint => Math.Clamp(MinClear, 0.8f, 6f) * 0.8f;
    }

    public sealed record Placement(string Prefab, Vector3 Position, float Yaw, float Scale);

    /// <summary>The template's props, measured against its own road; empty when the template has none.</summary>
    public static List<Kind> Measure(IReadOnlyList<(string Prefab, Vector3 Position, float Scale)> props, VertexPath path, float roadWidth)
    {
        var kinds = new List<Kind>();
        foreach (var group in props.GroupBy(p => p.Prefab).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            float minClear = float.MaxValue, maxClear = 0f, minScale = float.MaxValue, maxScale = 0f;
            foreach (var prop in group)
            {
                float clear = DistanceToPath(path, prop.Position) - roadWidth;
                minClear = MathF.Min(minClear, clear);
                maxClear = MathF.Max(maxClear, clear);
                minScale = MathF.Min(minScale, prop.Scale);
                maxScale = MathF.Max(maxScale, prop.Scale);
            }

            kinds.Add(new Kind(group.Key, group.Count(), MathF.Max(0.5f, minClear), MathF.Max(minClear, maxClear), minScale, maxScale));
        }

        return kinds;
    }

    /// <summary>
    /// Props for a track of <paramref name="path"/>'s length, <paramref name="perUnit"/> per unit of track (at most
    /// <see cref="MaxProps"/>), off a road of half-width <paramref name="roadWidth"/>.
    /// </summary>
    public static List<Placement> Place(IReadOnlyList<Kind> kinds, VertexPath path, float roadWidth, float perUnit, int seed)
    {
        var placed = new List<Placement>();
        var footprints = new List<float>();
        int total = kinds.Sum(k => k.Count);
        if (total == 0)
        {
            return placed;
        }

        int wanted = Math.Min(MaxProps, (int)MathF.Round(perUnit * path.Length));
        var random = new SplitMix(seed);
        for (int attempt = 0; placed.Count < wanted && attempt < wanted * AttemptsPerProp; attempt++)
        {
            var kind = Pick(kinds, total, random.Next());
            float s = (float)(random.NextDouble() * path.Length);
            float side = random.NextDouble() < 0.5 ? -1f : 1f;
            float clear = kind.MinClear + (float)(random.NextDouble() * (kind.MaxClear - kind.MinClear));
            var centre = path.GetPointAtDistance(s);
            var along = path.GetDirectionAtDistance(s);
            var across = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X));
            var at = centre + (across * (side * (roadWidth + clear)));

            // Offsetting from one stretch may land near another: measure against the whole road.
            if (DistanceToPath(path, at) < roadWidth + kind.MinClear)
            {
                continue;
            }

            float footprint = kind.Footprint;
            bool crowded = false;
            for (int i = 0; i < placed.Count && !crowded; i++)
            {
                crowded = Vector2.Distance(Flat(placed[i].Position), Flat(at)) < footprints[i] + footprint;
            }

            if (crowded)
            {
                continue;
            }

            float scale = kind.MinScale + (float)(random.NextDouble() * (kind.MaxScale - kind.MinScale));
            float yaw = (float)(random.NextDouble() * 360.0) - 180f;
            placed.Add(new Placement(kind.Prefab, new Vector3(Round(at.X, 2), 0f, Round(at.Z, 2)), Round(yaw, 1), Round(scale, 2)));
            footprints.Add(footprint);
        }

        return placed;
    }

    /// <summary>The placements as the children of a group standing at <paramref name="groupOffset"/>: a prefab and a transform each.</summary>
    public static JsonArray ToChildren(IEnumerable<Placement> placements, Vector3 groupOffset) =>
        new(placements.Select(p => (JsonNode?)new JsonObject
        {
            ["prefab"] = p.Prefab,
            ["transform"] = new JsonObject
            {
                ["position"] = CompactJson.Vector(Round(p.Position.X - groupOffset.X, 2), 0f, Round(p.Position.Z - groupOffset.Z, 2)),
                ["rotation"] = CompactJson.Vector(0f, p.Yaw, 0f),
                ["scale"] = CompactJson.Vector(p.Scale, p.Scale, p.Scale),
            },
        }).ToArray());

    public static string Describe(IReadOnlyList<Placement> placements) =>
        string.Join(", ", placements.GroupBy(p => Path.GetFileName(p.Prefab).Split('.')[0]).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Count()} {g.Key}")));

    private static Kind Pick(IReadOnlyList<Kind> kinds, int total, ulong roll)
    {
        long n = (long)(roll % (ulong)total);
        foreach (var kind in kinds)
        {
            n -= kind.Count;
            if (n < 0)
            {
                return kind;
            }
        }

        return kinds[^1];
    }

    private static float DistanceToPath(VertexPath path, Vector3 point)
    {
        var p = path.GetClosestPointOnPath(point);
        return Vector2.Distance(Flat(p), Flat(point));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float Round(float v, int digits)
    {
        float r = (float)Math.Round(v, digits, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r;
    }

    /// <summary>A small, fixed random generator (SplitMix64): the same seed gives the same scenery on any machine.</summary>
    private sealed class SplitMix(int seed)
    {
        private ulong _state = (ulong)seed * 0x9E3779B97F4A7C15UL;

        public ulong Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    }
}
