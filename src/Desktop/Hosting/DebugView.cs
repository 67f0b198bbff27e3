/*
 * Each call to Draw first lets Fit move the stored centre and half extent towards the bounds of
 * the active transforms, then turns the half extent into a pixel scale. The grid goes down before
 * the markers so that they stay on top, and both place points through ToScreen. The view state
 * carries over between calls, so the picture depends on earlier frames as well as the current
 * world.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Transform = Engine.Core.Transform;

namespace Desktop.Hosting;

/// <summary>
/// A plain picture of the world seen from straight above: a metre grid, the origin, and a marker with a heading
/// tick for every active scene object, fitted so that all of them are in view. For checking that the world
/// moves before (or beside) the real drawing.
/// </summary>
public sealed class DebugView
{
    private static readonly Color Grid = new(255, 255, 255, 28);
    private static readonly Color Axis = new(255, 255, 255, 90);
    private static readonly Color RootMarker = new(255, 196, 61, 255);
    private static readonly Color ChildMarker = new(110, 200, 255, 255);
    private static readonly Color Heading = new(255, 255, 255, 220);

    // The view eases towards the fitted frame so markers do not jump when objects appear or vanish.
    private Vector2 _centre;
    /// <summary>
    /// Metres from the view's centre to the edge of the window's shorter side.
    /// </summary>
    private float _halfExtent = MinimumHalfExtent;
    private bool _fitted;

    private const float MinimumHalfExtent = 6f;

    public void Draw(World world, int width, int height)
    {
        Fit(world, width, height);
        // At 720 x 1280 with a half extent of 6, this gives 360 / 6 = 60 pixels per metre.
        float pixelsPerMetre = Math.Min(width, height) * 0.5f / _halfExtent;
        DrawGrid(width, height, pixelsPerMetre);

        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Transform t || t.IsDestroyed || !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            Vector2 at = ToScreen(t.Position, width, height, pixelsPerMetre);
            Vector3 forward = t.Forward;
            // Z is negated because screen y grows downwards. The tick is 14 pixels long at any
            // zoom, and shorter when the object points up or down.
            var tip = at + new Vector2(forward.X, -forward.Z) * 14f;
            bool root = t.Parent is null;
            Raylib.DrawCircleV(at, root ? 6f : 3.5f, root ? RootMarker : ChildMarker);
            Raylib.DrawLineEx(at, tip, 2f, Heading);
        }
    }

    private void Fit(World world, int width, int height)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Transform t && !t.IsDestroyed && t.GameObject.ActiveInHierarchy)
            {
                var p = t.Position;
                var flat = new Vector2(p.X, p.Z);
                // One NaN position would otherwise pass through the easing into the stored view
                // and stay there.
                if (float.IsFinite(flat.X) && float.IsFinite(flat.Y))
                {
                    min = Vector2.Min(min, flat);
                    max = Vector2.Max(max, flat);
                }
            }
        }

        Vector2 centre = Vector2.Zero;
        float half = MinimumHalfExtent;
        // Still false when no position was accepted, which leaves the default view around the
        // origin.
        if (min.X <= max.X)
        {
            centre = (min + max) * 0.5f;
            float aspect = Math.Max(width, height) / (float)Math.Min(width, height);
            var size = (max - min) * 0.5f;
            float across = width <= height ? size.X : size.Y;
            float along = width <= height ? size.Y : size.X;
            // The longer side shows aspect times more metres, so its extent is divided by that. At
            // 1280 x 720, half sizes of 16 along and 5 across give max(5, 9) * 1.15 = 10.35.
            half = Math.Max(MinimumHalfExtent, Math.Max(across, along / aspect) * 1.15f);
        }

        if (!_fitted)
        {
            _centre = centre;
            _halfExtent = half;
            _fitted = true;
            return;
        }

        // The step is 15% of the remaining gap per call, not per second: from 6 towards 16 it goes
        // 7.5, then 8.775.
        _centre = Vector2.Lerp(_centre, centre, 0.15f);
        _halfExtent += (half - _halfExtent) * 0.15f;
    }

    private Vector2 ToScreen(Vector3 world, int width, int height, float pixelsPerMetre) =>
        new(width * 0.5f + (world.X - _centre.X) * pixelsPerMetre,
            height * 0.5f - (world.Z - _centre.Y) * pixelsPerMetre);

    private void DrawGrid(int width, int height, float pixelsPerMetre)
    {
        // A line per metre, or per 10 m once metre lines would crowd together.
        float step = pixelsPerMetre >= 8f ? 1f : 10f;
        float halfWidthMetres = width * 0.5f / pixelsPerMetre;
        float halfHeightMetres = height * 0.5f / pixelsPerMetre;
        // Rounding down to a multiple of step pins the lines to world coordinates as the view
        // moves: a left edge at -3.5 starts at -4, or at -10 with the wide step.
        float x0 = MathF.Floor((_centre.X - halfWidthMetres) / step) * step;
        for (float x = x0; x <= _centre.X + halfWidthMetres; x += step)
        {
            float sx = ToScreen(new Vector3(x, 0, 0), width, height, pixelsPerMetre).X;
            Raylib.DrawLineV(new Vector2(sx, 0), new Vector2(sx, height), MathF.Abs(x) < 1e-3f ? Axis : Grid);
        }

        float z0 = MathF.Floor((_centre.Y - halfHeightMetres) / step) * step;
        for (float z = z0; z <= _centre.Y + halfHeightMetres; z += step)
        {
            float sy = ToScreen(new Vector3(0, 0, z), width, height, pixelsPerMetre).Y;
            Raylib.DrawLineV(new Vector2(0, sy), new Vector2(width, sy), MathF.Abs(z) < 1e-3f ? Axis : Grid);
        }
    }
}
