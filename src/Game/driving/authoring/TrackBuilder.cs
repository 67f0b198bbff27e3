using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// Authoring aid: turns the anchor children of <see cref="trackParent"/> into a smooth polyline through every
/// anchor, rebuilt whenever an anchor moves, and drawn as debug lines in the editing view.
/// </summary>
public sealed partial class TrackBuilder : Component, IDrawAids
{
    public Transform? trackParent;
    public float stepsPerSegment = 16f;
    public Vector3[] trackAnchors = Array.Empty<Vector3>();
    public Vector3[] trackPoints = Array.Empty<Vector3>();

    private static readonly Color AnchorLineColour = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start() => createTrackPoints();

    protected override void Update() => checkForUpdatedAnchors();

    public void createTrackPoints()
    {
        readTrackAnchors();
        int n = trackAnchors.Length;
        float x = stepsPerSegment * (n - 1);
        int count = x > 0f ? (int)MathF.Floor(x) : 0;
        trackPoints = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            trackPoints[i] = CurveDrawer.getPointOnCurveAt(trackAnchors, i / x);
        }
    }

    public void readTrackAnchors()
    {
        if (trackParent is null)
        {
            trackAnchors = Array.Empty<Vector3>();
            return;
        }

        var anchors = new Vector3[trackParent.ChildCount];
        for (int i = 0; i < anchors.Length; i++)
        {
            anchors[i] = trackParent.GetChild(i).Position;
        }

        trackAnchors = anchors;
    }

    public void checkForUpdatedAnchors()
    {
        if (trackParent is null)
        {
            return;
        }

        // Anchors removed since the last rebuild cannot report a change; only those still present are asked.
        int count = Math.Min(trackAnchors.Length, trackParent.ChildCount);
        for (int i = 0; i < count; i++)
        {
            if (trackParent.GetChild(i).HasChanged)
            {
                createTrackPoints();
                return;
            }
        }
    }

    public void drawTrack(Color colour)
    {
        var lines = World.DebugLines;
        for (int i = 0; i + 1 < trackAnchors.Length; i++)
        {
            lines.DrawLine(trackAnchors[i], trackAnchors[i + 1], AnchorLineColour);
        }

        if (trackPoints.Length == 0)
        {
            return;
        }

        var prev = trackPoints[0];
        for (int i = 0; i < trackPoints.Length; i++)
        {
            lines.DrawLine(prev, trackPoints[i], colour);
            prev = trackPoints[i];
        }
    }

    public void DrawAids() => drawTrack(Color.Red);
}
