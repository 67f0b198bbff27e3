using System.Numerics;

namespace _Project.TrackEditing;

// Geometry: the path's curve resolved once per change, the nearest point on it, and snapping to the grid.
public sealed partial class TrackEditSession
{
    private const float SnapPerMetre = 10f;
    private const int SamplesPerSegment = 48;
    private const int RefineSteps = 24;

    /// <summary>The point of the path's curve nearest to <paramref name="world"/> across the ground, or null without segments.</summary>
    public NearestTrackPoint? FindNearestTrackPoint(Vector3 world)
    {
        if (!Resolve())
        {
            return null;
        }

        var transform = Path.Transform;
        int n = _resolvedAnchors.Count;
        int segments = _resolvedControls.Count / 2;
        var target = new Vector2(world.X, world.Z);
        int bestSegment = -1;
        float bestU = 0f;
        float bestDistance = float.MaxValue;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k <= SamplesPerSegment; k++)
            {
                float u = k / (float)SamplesPerSegment;
                float d = GroundDistance(transform.TransformPoint(PointOnSegment(s, n, u)), target);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    bestSegment = s;
                    bestU = u;
                }
            }
        }

        // Narrow the best sample down between its neighbours.
        float step = 1f / SamplesPerSegment;
        float lo = MathF.Max(0f, bestU - step);
        float hi = MathF.Min(1f, bestU + step);
        for (int i = 0; i < RefineSteps; i++)
        {
            float a = lo + (hi - lo) / 3f;
            float b = hi - (hi - lo) / 3f;
            float da = GroundDistance(transform.TransformPoint(PointOnSegment(bestSegment, n, a)), target);
            float db = GroundDistance(transform.TransformPoint(PointOnSegment(bestSegment, n, b)), target);
            if (da < db)
            {
                hi = b;
            }
            else
            {
                lo = a;
            }
        }

        float uBest = (lo + hi) * 0.5f;
        var point = transform.TransformPoint(PointOnSegment(bestSegment, n, uBest));
        return new NearestTrackPoint(bestSegment, point, GroundDistance(point, target));
    }

    private bool Resolve()
    {
        if (_resolvedValid)
        {
            return _resolvedControls.Count > 0;
        }

        Path.BezierPath.Resolve(_resolvedAnchors, _resolvedControls);
        if (_resolvedAnchors.Count != Path.BezierPath.NumAnchors)
        {
            // An anchor that is not a number is left out of the curve: segments no longer match anchors.
            _resolvedControls.Clear();
        }

        _resolvedValid = true;
        return _resolvedControls.Count > 0;
    }

    private Vector3 PointOnSegment(int segment, int anchors, float u)
    {
        var p0 = _resolvedAnchors[segment];
        var p1 = _resolvedControls[2 * segment];
        var p2 = _resolvedControls[2 * segment + 1];
        var p3 = _resolvedAnchors[(segment + 1) % anchors];
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    private static float GroundDistance(Vector3 point, Vector2 target) =>
        Vector2.Distance(new Vector2(point.X, point.Z), target);

    private static Vector3 SnapAcross(Vector3 local, float height) =>
        new(Snap(local.X), height, Snap(local.Z));

    // Dividing by the count per metre (not multiplying by the step) lands on the float nearest to the decimal.
    private static float Snap(float value) => MathF.Round(value * SnapPerMetre, MidpointRounding.AwayFromZero) / SnapPerMetre + 0f;
}
