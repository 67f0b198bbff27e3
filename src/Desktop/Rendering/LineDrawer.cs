using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws every enabled line as a camera-facing ribbon with round joints, batched through rlgl.</summary>
internal sealed class LineDrawer
{
    private readonly List<Vector3> _triangles = new();
    private Vector3[] _worldPoints = new Vector3[64];

    public void Draw(RenderRegistry registry, Camera camera, DrawCounts? counts = null)
    {
        var eye = camera.Transform.DrawnPosition;
        var forward = camera.Transform.Forward;
        var lines = registry.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.PositionCount == 0 || !(line.Width > 0f))
            {
                continue;
            }

            var points = line.Positions;
            if (!line.UseWorldSpace)
            {
                points = ToWorld(line, points);
            }

            _triangles.Clear();
            // Room for the most the line can make with the points it has room for: a trail that grows as the car
            // drives then never grows this list mid-drive.
            int room = MostCorners(Math.Max(line.PositionCount, line.PositionCapacity));
            if (_triangles.Capacity < room)
            {
                _triangles.Capacity = room;
            }

            LineGeometry.Build(points, line.Width, eye, forward, camera.Orthographic, _triangles);
            var color = RaylibColors.ToRaylib(line.DrawColor);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int k = 0; k < _triangles.Count; k++)
            {
                var p = _triangles[k];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
            counts?.Add(DrawKind.Lines, 1, _triangles.Count, _triangles.Count / 3);
        }

        Rlgl.SetTexture(0);
    }

    // A quad per segment and a disc at every point.
    private static int MostCorners(int points) =>
        points == 0 ? 0 : 6 * (points - 1) + points * 3 * LineGeometry.DiscSegments;

    private ReadOnlySpan<Vector3> ToWorld(LineRenderer line, ReadOnlySpan<Vector3> local)
    {
        if (_worldPoints.Length < local.Length)
        {
            _worldPoints = new Vector3[Math.Max(Math.Max(local.Length, line.PositionCapacity), _worldPoints.Length * 2)];
        }

        var matrix = line.Transform.DrawnLocalToWorldMatrix;
        for (int k = 0; k < local.Length; k++)
        {
            _worldPoints[k] = Vector3.Transform(local[k], matrix);
        }

        return _worldPoints.AsSpan(0, local.Length);
    }
}
