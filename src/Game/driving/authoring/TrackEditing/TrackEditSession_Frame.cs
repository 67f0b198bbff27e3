using Engine.Core;
using Engine.Paths;

namespace _Project.TrackEditing;

// Every frame: the builders' curves follow their anchors, and the authoring aids are drawn.
public sealed partial class TrackEditSession
{
    private static readonly Color PathLineColour = new(1f, 0.84f, 0.25f, 1f);
    private static readonly Color ControlLineColour = new(0.35f, 0.8f, 1f, 1f);

    /// <summary>Rebuilds the curve of every builder whose anchors moved (its anchors report the change), once a frame.</summary>
    public void Tick()
    {
        foreach (var builder in _builders)
        {
            builder.checkForUpdatedAnchors();
            ClearChangeFlags(builder);
        }
    }

    /// <summary>Draws this frame's authoring aids into <see cref="World.DebugLines"/>: the path's centre line, its hand-placed handles, and every aid of the scene.</summary>
    public void DrawAids()
    {
        var lines = World.DebugLines;
        var vertexPath = Path.Path;
        for (int i = 0; i + 1 < vertexPath.NumPoints; i++)
        {
            lines.DrawLine(vertexPath.GetPoint(i), vertexPath.GetPoint(i + 1), PathLineColour);
        }

        if (vertexPath.IsClosedLoop)
        {
            lines.DrawLine(vertexPath.GetPoint(vertexPath.NumPoints - 1), vertexPath.GetPoint(0), PathLineColour);
        }

        if (Path.BezierPath.ControlMode == ControlPointMode.Free && Resolve())
        {
            var t = Path.Transform;
            int n = _resolvedAnchors.Count;
            for (int s = 0; s < _resolvedControls.Count / 2; s++)
            {
                lines.DrawLine(t.TransformPoint(_resolvedAnchors[s]), t.TransformPoint(_resolvedControls[2 * s]), ControlLineColour);
                lines.DrawLine(t.TransformPoint(_resolvedAnchors[(s + 1) % n]), t.TransformPoint(_resolvedControls[2 * s + 1]), ControlLineColour);
            }
        }

        foreach (var aid in _aids)
        {
            if (aid is Component { IsActiveAndEnabled: true })
            {
                aid.DrawAids();
            }
        }
    }
}
