using System.Globalization;
using System.Numerics;
using Engine.Paths;

namespace _Project;

/// <summary>
/// A generated level's track: the design's rounded outline, centred on the origin (the results screen draws the
/// driven path around the track object's position), with every coordinate rounded to a thousandth so the scene
/// file and the baked road agree to the bit. Knows where the car starts and checks that the road can be driven.
/// </summary>
internal sealed class LevelTrack
{
    /// <summary>The smallest and largest extent of a track, units: big enough to steer in, small enough to see.</summary>
    public const float MinSpan = 40f;

    public const float MaxSpan = 130f;

    /// <summary>Least clear ground between two stretches of road that pass each other.</summary>
    public const float RoadGap = 1f;

    private const float CheckSpacing = 0.5f;
    private const float StartSpacing = 0.1f;
    private const float StartHeadingError = 1.5f;
    private const float StraightAhead = 25f;

    private LevelTrack(Vector3[] anchors, Vector3[] controls, float[] radii, Vector2 shift, VertexPath path)
    {
        Anchors = anchors;
        Controls = controls;
        CornerRadii = radii;
        Shift = shift;
        Path = path;
        var (min, max) = Bounds(path);
        Width = max.X - min.X;
        Depth = max.Y - min.Y;
        Start = FindStart(path);
    }

    public Vector3[] Anchors { get; }

    /// <summary>Free control points, two per segment.</summary>
    public Vector3[] Controls { get; }

    /// <summary>The arc radius of each corner of the design (0 where it does not turn).</summary>
    public float[] CornerRadii { get; }

    /// <summary>What was added to the design's coordinates to centre the track (details move by it too).</summary>
    public Vector2 Shift { get; }

    /// <summary>The track as the game samples it, with no transform: track units are world units.</summary>
    public VertexPath Path { get; }

    public float Width { get; }

    public float Depth { get; }

    public float Span => MathF.Max(Width, Depth);

    /// <summary>The tightest bend: the smallest corner radius.</summary>
    public float MinRadius => CornerRadii.Where(r => r > 0f).DefaultIfEmpty(0f).Min();

    /// <summary>
    /// Where the car starts: a point where the track runs along +z (the heading every car starts with), the one
    /// with the longest run ahead before the track bends away.
    /// </summary>
    public Vector3 Start { get; }

    public static LevelTrack? Build(LevelDesign design, float tightRadius, float maxAngleError, float minVertexSpacing, out string problem)
    {
        var outline = FilletedOutline.Build(design.Corners, tightRadius, out problem);
        if (outline is null)
        {
            return null;
        }

        var rough = Sample(outline.Anchors, outline.Controls, Vector2.Zero, maxAngleError, minVertexSpacing);
        var (min, max) = Bounds(rough.Path);
        var centre = (min + max) / 2f;
        var shift = new Vector2(-Round(centre.X, 2), -Round(centre.Y, 2));
        var (anchors, controls, path) = Sample(outline.Anchors, outline.Controls, shift, maxAngleError, minVertexSpacing);
        return new LevelTrack(anchors, controls, outline.Radii, shift, path);
    }

    /// <summary>A Bezier path of the track, closed in the ground plane, with the control points placed by hand.</summary>
    public BezierPath ToBezierPath() => ToBezierPath(Anchors, Controls);

    /// <summary>Everything that would make the road a poor level: its size, bends tighter than the road, stretches that touch.</summary>
    public List<string> Check(float roadWidth, float tightRadius)
    {
        var problems = new List<string>();
        if (Span < MinSpan || Span > MaxSpan)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"the track is {Width:0.#} x {Depth:0.#} units; it should span {MinSpan}..{MaxSpan}"));
        }

        float tightest = MinRadius;
        if (tightest < tightRadius - 0.01f)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"a bend of radius {tightest:0.##} is tighter than the level's {tightRadius:0.##}"));
        }

        // Two stretches of road far apart along the track must not come closer than the road is wide plus a gap.
        // Along one bend of radius r the points a half turn apart are 2r apart, which passes whenever r is at least
        // the road width plus half the gap; so only separate stretches can fail.
        int m = Math.Max(8, (int)MathF.Ceiling(Path.Length / CheckSpacing));
        float ds = Path.Length / m;
        var q = new Vector2[m];
        for (int k = 0; k < m; k++)
        {
            var p = Path.GetPointAtDistance(k * ds);
            q[k] = new Vector2(p.X, p.Z);
        }

        float apart = MathF.PI * (roadWidth + (RoadGap / 2f));
        int minSteps = (int)MathF.Ceiling(apart / ds);
        float clear = (2f * roadWidth) + RoadGap;
        float worst = float.MaxValue;
        int worstA = -1, worstB = -1;
        for (int a = 0; a < m; a++)
        {
            for (int b = a + minSteps; b <= a + m - minSteps; b++)
            {
                float d = Vector2.Distance(q[a], q[b % m]);
                if (d < worst)
                {
                    worst = d;
                    worstA = a;
                    worstB = b % m;
                }
            }
        }

        if (worstA >= 0 && worst < clear)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"the road passes itself {worst:0.##} units apart (centre lines) near ({q[worstA].X:0.#}, {q[worstA].Y:0.#}) and " +
                $"({q[worstB].X:0.#}, {q[worstB].Y:0.#}); it needs {clear:0.##}"));
        }

        return problems;
    }

    internal static BezierPath ToBezierPath(Vector3[] anchors, Vector3[] controls)
    {
        var bezier = new BezierPath(anchors, isClosed: true, space: PathSpace.XZ);
        for (int i = 0; i < controls.Length; i++)
        {
            bezier.SetControlPoint(i, controls[i]);
        }

        return bezier;
    }

    private static (Vector3[] Anchors, Vector3[] Controls, VertexPath Path) Sample(
        List<Vector2> anchors, List<Vector2> controls, Vector2 shift, float maxAngleError, float minVertexSpacing)
    {
        var a = anchors.Select(p => Ground(p + shift)).ToArray();
        var c = controls.Select(p => Ground(p + shift)).ToArray();
        return (a, c, new VertexPath(ToBezierPath(a, c), null, maxAngleError, minVertexSpacing));
    }

    private static Vector3 Ground(Vector2 p) => new(Round(p.X, 3), 0f, Round(p.Y, 3));

    private static float Round(float v, int digits)
    {
        float r = (float)Math.Round(v, digits, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r; // no negative zero in the files
    }

    private static (Vector2 Min, Vector2 Max) Bounds(VertexPath path)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < path.NumPoints; i++)
        {
            var p = path.GetPoint(i);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        return (min, max);
    }

    private static Vector3 FindStart(VertexPath path)
    {
        int m = Math.Max(8, (int)MathF.Ceiling(path.Length / StartSpacing));
        float ds = path.Length / m;
        var heading = new float[m];
        for (int k = 0; k < m; k++)
        {
            var d = path.GetDirectionAtDistance(k * ds);
            heading[k] = MathF.Abs(MathF.Atan2(d.X, d.Z)) * (180f / MathF.PI);
        }

        int best = 0;
        int bestRun = -1;
        float bestError = float.MaxValue;
        for (int k = 0; k < m; k++)
        {
            if (heading[k] > StartHeadingError)
            {
                continue;
            }

            int run = 0;
            while (run < m && heading[(k + run) % m] < StraightAhead)
            {
                run++;
            }

            if (run > bestRun || (run == bestRun && heading[k] < bestError))
            {
                best = k;
                bestRun = run;
                bestError = heading[k];
            }
        }

        if (bestRun < 0)
        {
            // A loop turns through every heading, so this only happens on a coarse sampling: take the nearest.
            for (int k = 0; k < m; k++)
            {
                if (heading[k] < bestError)
                {
                    best = k;
                    bestError = heading[k];
                }
            }
        }

        var p = path.GetPointAtDistance(best * ds);
        return new Vector3(Round(p.X, 2), 0f, Round(p.Z, 2));
    }
}
