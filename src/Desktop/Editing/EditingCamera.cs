using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Desktop.Editing;

/// <summary>
/// The view while editing: an orthographic camera straight above the ground (world +x to the right of the screen,
/// +z to the top) that pans and zooms. It becomes the main camera; the level's own cameras are switched off for
/// the session, which is never saved, so the scene file keeps them as they were.
/// </summary>
internal sealed class EditingCamera
{
    public const float MinimumHalfHeight = 1f;
    public const float MaximumHalfHeight = 2000f;

    private const float Height = 500f;
    private const float FitMargin = 1.15f;

    private readonly Camera _camera;

    public EditingCamera(World world)
    {
        // The level's clear colour keeps the editing view looking like the level.
        var level = world.Rendering.MainCamera;
        var cameras = new List<Camera>();
        world.FindObjectsOfType(cameras);
        foreach (var c in cameras)
        {
            c.Enabled = false;
        }

        var go = world.CreateObject("Editing Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0f, Height, 0f);
        go.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        _camera = go.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 20f;
        _camera.NearClip = 1f;
        _camera.FarClip = 2f * Height;
        if (level is not null)
        {
            _camera.ClearColor = level.ClearColor;
        }
    }

    public Camera Camera => _camera;

    /// <summary>The ground point (x, z) at the centre of the view.</summary>
    public Vector2 Centre
    {
        get
        {
            var p = _camera.Transform.Position;
            return new Vector2(p.X, p.Z);
        }

        private set => _camera.Transform.Position = new Vector3(value.X, Height, value.Y);
    }

    /// <summary>Half the view's height in metres (more than the camera's size on a screen taller than 9:16).</summary>
    public float HalfHeight => _camera.HalfViewHeight(_camera.Aspect);

    /// <summary>Metres of ground per screen pixel.</summary>
    public float MetresPerPixel => 2f * HalfHeight / Math.Max(1, _camera.PixelHeight);

    /// <summary>
    /// Frames the ground rectangle from <paramref name="min"/> to <paramref name="max"/> (x, z), with a margin, in the
    /// part of the screen below its top <paramref name="topInsetPixels"/> (where the help is).
    /// </summary>
    public void Fit(Vector2 min, Vector2 max, float topInsetPixels = 0f)
    {
        var size = Vector2.Max(max - min, new Vector2(2f * MinimumHalfHeight));
        int pixelHeight = Math.Max(1, _camera.PixelHeight);
        float inset = Math.Clamp(topInsetPixels, 0f, pixelHeight * 0.5f);
        float visible = (pixelHeight - inset) / pixelHeight;
        float aspect = Math.Max(0.1f, _camera.Aspect);
        float half = MathF.Max(size.Y * 0.5f / visible, size.X * 0.5f / aspect) * FitMargin;
        // A tall screen sees more than the camera's size up and down; the size asked for is the view's real height.
        float stretch = _camera.HalfViewHeight(_camera.Aspect) / _camera.OrthographicSize;
        _camera.OrthographicSize = Math.Clamp(half / stretch, MinimumHalfHeight, MaximumHalfHeight);
        // Centre the rectangle in the visible part: the view's centre sits half the inset above it.
        Centre = (min + max) * 0.5f + new Vector2(0f, inset * 0.5f * MetresPerPixel);
    }

    /// <summary>Moves the view so that the ground follows a mouse that moved by <paramref name="screenDelta"/> pixels.</summary>
    public void DragBy(Vector2 screenDelta) => Centre -= screenDelta * MetresPerPixel;

    /// <summary>Moves the view by a fraction of its height: 1 is one view height (arrow keys hold this per second).</summary>
    public void PanByViews(Vector2 views) => Centre += views * (2f * HalfHeight);

    /// <summary>Zooms by <paramref name="factor"/> (below 1 zooms in), keeping the ground under <paramref name="screen"/> where it is.</summary>
    public void ZoomAt(Vector2 screen, float factor)
    {
        var before = GroundPoint(screen, 0f);
        _camera.OrthographicSize = Math.Clamp(_camera.OrthographicSize * factor, MinimumHalfHeight, MaximumHalfHeight);
        var after = GroundPoint(screen, 0f);
        if (before is { } b && after is { } a)
        {
            Centre += new Vector2(b.X - a.X, b.Z - a.Z);
        }
    }

    /// <summary>Where the ray through a screen pixel meets the level plane at <paramref name="height"/>, or null.</summary>
    public Vector3? GroundPoint(Vector2 screen, float height)
    {
        var ray = _camera.ScreenPointToRay(screen);
        var plane = Ray.PlaneThrough(Vector3.UnitY, new Vector3(0f, height, 0f));
        return ray.Intersects(plane, out float distance) ? ray.GetPoint(distance) : null;
    }

    /// <summary>A world point in screen pixels (origin bottom-left).</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
