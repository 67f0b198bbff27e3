using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Paths;

namespace Bench;

/// <summary>
/// The closest-point query of a track path, as the car and the coverage painter ask it several times a frame:
/// cost per query and bytes allocated per query on closed track loops of 500 and 5,000 vertices, for queries
/// near the track (where a car is) and far from it, with a plain scan of every segment alongside for scale.
/// </summary>
public static class PathClosestPointBenchmark
{
    private const int QueryCount = 4096;

    private static float s_sink;

    /// <summary>One closest-point query near the track per operation, for the harness's table (which fails on any allocation).</summary>
    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("path-closest-500", "closest point to a car near a 500-vertex track loop", () => NearQuery(500), MustNotAllocate: true);
        yield return new BenchCase("path-closest-5000", "closest point to a car near a 5,000-vertex track loop", () => NearQuery(5000), MustNotAllocate: true);
    }

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine("path closest point (closed wavy track loops, 1 unit between vertices):");
        // One untimed round first, so both sizes are measured with fully compiled code.
        Measure(500);
        var small = Measure(500);
        var large = Measure(5000);
        foreach (var r in new[] { small, large })
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {r.Vertices,5} vertices: near {r.NearNs,7:F1} ns/query, far {r.FarNs,7:F1} ns/query, " +
                $"distance along {r.DistanceNs,7:F1} ns/query, allocated {r.Bytes} B in {r.Queries} queries; " +
                $"scan of every segment {r.ScanNs,9:F1} ns/query; build {r.BuildMs:F2} ms"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  5000 / 500 vertices: near {large.NearNs / small.NearNs:F2}x, far {large.FarNs / small.FarNs:F2}x " +
            $"(the scan: {large.ScanNs / small.ScanNs:F2}x)"));
    }

    private static Action NearQuery(int vertices)
    {
        var path = VertexPath.FromPolyline(WavyLoop(vertices), true, PathSpace.XZ, null);
        MakeQueries(path, vertices, out var near, out _);
        int next = 0;
        return () =>
        {
            // Summed into a static so the query cannot be optimised away (no boxing, unlike GC.KeepAlive).
            s_sink += path.GetClosestPointOnPath(near[next]).X;
            next = (next + 1) & (QueryCount - 1);
        };
    }

    /// <summary>Queries within a few units of random track points (where a car drives), and anywhere around the loop.</summary>
    private static void MakeQueries(VertexPath path, int vertices, out Vector3[] near, out Vector3[] far)
    {
        var random = new GameRandom(vertices);
        near = new Vector3[QueryCount];
        far = new Vector3[QueryCount];
        float radius = vertices / (2f * MathF.PI);
        for (int i = 0; i < QueryCount; i++)
        {
            var onTrack = path.GetPoint(random.Range(0, path.NumPoints));
            near[i] = onTrack + new Vector3(random.Range(-3f, 3f), random.Range(-0.5f, 0.5f), random.Range(-3f, 3f));
            far[i] = new Vector3(random.Range(-3f, 3f), random.Range(-1f, 1f), random.Range(-3f, 3f)) * radius;
        }
    }

    private static Result Measure(int vertices)
    {
        var build = Stopwatch.StartNew();
        var path = VertexPath.FromPolyline(WavyLoop(vertices), true, PathSpace.XZ, null);
        _ = path.Length;
        double buildMs = build.Elapsed.TotalMilliseconds;
        MakeQueries(path, vertices, out var near, out var far);

        // Delegates are made before counting, so the count is what the queries themselves allocate.
        Func<Vector3, float> closestPoint = q => path.GetClosestPointOnPath(q).X;
        Func<Vector3, float> closestDistance = path.GetClosestDistanceAlongPath;
        Func<Vector3, float> scan = q => Scan(path, q).X;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var (nearNs, nearCount) = Time(near, closestPoint);
        var (farNs, farCount) = Time(far, closestPoint);
        var (distanceNs, distanceCount) = Time(near, closestDistance);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var (scanNs, _) = Time(near, scan, targetMs: 100);

        return new Result(vertices, nearNs, farNs, distanceNs, scanNs, bytes, nearCount + farCount + distanceCount, buildMs);
    }

    /// <summary>Average nanoseconds per query over repeated passes of the query set after a warm-up pass, and how many queries ran.</summary>
    private static (double Ns, long Queries) Time(Vector3[] queries, Func<Vector3, float> query, double targetMs = 250)
    {
        float sink = 0f;
        foreach (var q in queries)
        {
            sink += query(q);
        }

        long done = 0;
        long start = Stopwatch.GetTimestamp();
        double elapsedMs;
        do
        {
            foreach (var q in queries)
            {
                sink += query(q);
            }

            done += queries.Length;
            elapsedMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        while (elapsedMs < targetMs);

        if (float.IsNaN(sink))
        {
            Console.WriteLine("(a query returned NaN)");
        }

        return (elapsedMs * 1e6 / done, done + queries.Length);
    }

    /// <summary>A track-like closed loop: a circle with a wave on it, about one unit between vertices, wider for more vertices.</summary>
    private static List<Vector3> WavyLoop(int vertices)
    {
        var points = new List<Vector3>(vertices);
        float radius = vertices / (2f * MathF.PI);
        int waves = Math.Max(3, vertices / 100);
        for (int i = 0; i < vertices; i++)
        {
            float a = 2f * MathF.PI * i / vertices;
            float r = radius * (1f + 0.15f * MathF.Sin(waves * a));
            points.Add(new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a)));
        }

        return points;
    }

    /// <summary>Every segment tried in turn: what the query would cost without the search tree.</summary>
    private static Vector3 Scan(VertexPath path, Vector3 q)
    {
        int n = path.NumPoints;
        int segments = path.IsClosedLoop ? n : n - 1;
        float best = float.PositiveInfinity;
        var bestPoint = path.GetPoint(0);
        for (int s = 0; s < segments; s++)
        {
            var a = path.GetPoint(s);
            var d = path.GetPoint(s + 1 < n ? s + 1 : 0) - a;
            float l2 = d.LengthSquared();
            float u = l2 > 0f ? Math.Clamp(Vector3.Dot(q - a, d) / l2, 0f, 1f) : 0f;
            var p = a + d * u;
            float d2 = Vector3.DistanceSquared(q, p);
            if (d2 < best)
            {
                best = d2;
                bestPoint = p;
            }
        }

        return bestPoint;
    }

    private readonly record struct Result(
        int Vertices, double NearNs, double FarNs, double DistanceNs, double ScanNs, long Bytes, long Queries, double BuildMs);
}
