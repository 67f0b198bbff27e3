using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Rendering;

/// <summary>
/// A view into the world: perspective (vertical <see cref="FieldOfView"/>) or orthographic (half height
/// <see cref="OrthographicSize"/>), looking along its transform's forward axis with its up axis up. Both are the
/// view of a screen of <see cref="NarrowestFramedAspect"/> or wider; a narrower (taller) screen keeps that screen's
/// width of view and sees further up and down instead, so a tall phone sees as much road to the sides.
/// Coordinates: viewport (0, 0) is the bottom-left corner and (1, 1) the top-right; screen points are pixels of the
/// world's screen (<see cref="Engine.Input.InputState"/>) with the origin bottom-left and y up. The z of a viewport or
/// screen point is the distance in front of the camera, measured along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// Width over height (9:16) of the narrowest screen the vertical view is set for. A narrower screen would see less
    /// to the sides with the vertical view held, so the view is widened vertically to keep this shape's width of view.
    /// </summary>
    public const float NarrowestFramedAspect = 9f / 16f;

    private const float MinNearClip = 0.01f;

    [SerializeField] private bool _orthographic;
    [ValidRange(0.01, 179, Clamp = true)]
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _nearClip = 0.3f;
    [SerializeField] private float _farClip = 1000f;
    [SerializeField] private Color _clearColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? FindMain(World world) => world.Rendering.MainCamera;

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Vertical field of view in degrees (perspective only), kept within 0.01..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = SaneFieldOfView(value);
    }

    /// <summary>Half the height of the view in world units (orthographic only), at least 0.0001.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = SaneOrthographicSize(value);
    }

    /// <summary>Distance of the near clip plane, at least 0.01.</summary>
    public float NearClip
    {
        get => _nearClip;
        set
        {
            _nearClip = MathF.Max(MinNearClip, value);
            _farClip = MathF.Max(_farClip, _nearClip + MinNearClip);
        }
    }

    /// <summary>Distance of the far clip plane, always beyond the near one.</summary>
    public float FarClip
    {
        get => _farClip;
        set => _farClip = MathF.Max(value, _nearClip + MinNearClip);
    }

    /// <summary>The colour the view is cleared to before the scene is drawn.</summary>
    public Color ClearColor
    {
        get => _clearColor;
        set => _clearColor = value;
    }

    public int PixelWidth => World.Input.ScreenWidth;

    public int PixelHeight => World.Input.ScreenHeight;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>
    /// Half the height of the view on a screen of <paramref name="aspect"/>: at distance 1 in front of a perspective
    /// camera, in world units for an orthographic one. That of <see cref="FieldOfView"/> or
    /// <see cref="OrthographicSize"/> on a screen of <see cref="NarrowestFramedAspect"/> or wider, stretched on a
    /// narrower one so the half width stays what that shape has.
    /// </summary>
    public float HalfViewHeight(float aspect)
    {
        float half = _orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return aspect < NarrowestFramedAspect && aspect > 0f ? half * (NarrowestFramedAspect / aspect) : half;
    }

    protected internal override void Awake()
    {
        // Values bound from scene data bypass the setters; settle them once, saying which one was out of range.
        if (SaneFieldOfView(_fieldOfView) != _fieldOfView)
        {
            Log.Error($"Camera '{Name}': fieldOfView {_fieldOfView} is outside 0.01..179; using {SaneFieldOfView(_fieldOfView)}");
            _fieldOfView = SaneFieldOfView(_fieldOfView);
        }

        if (SaneOrthographicSize(_orthographicSize) != _orthographicSize)
        {
            Log.Error($"Camera '{Name}': orthographicSize {_orthographicSize} must be positive; using {SaneOrthographicSize(_orthographicSize)}");
            _orthographicSize = SaneOrthographicSize(_orthographicSize);
        }

        if (!(_nearClip >= MinNearClip) || !(_farClip > _nearClip))
        {
            Log.Error($"Camera '{Name}': nearClip {_nearClip} / farClip {_farClip} must satisfy 0.01 <= near < far");
            float near = float.IsFinite(_nearClip) ? MathF.Max(MinNearClip, _nearClip) : 0.3f;
            float far = float.IsFinite(_farClip) ? MathF.Max(_farClip, near + MinNearClip) : near + 1000f;
            _nearClip = near;
            _farClip = far;
        }
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);

    // ----- conversions -----

    /// <summary>World point to viewport point; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float x = Vector3.Dot(d, t.Right);
        float y = Vector3.Dot(d, t.Up);
        float z = Vector3.Dot(d, t.Forward);
        GetHalfExtents(z, out float halfWidth, out float halfHeight);
        return new Vector3(0.5f + 0.5f * x / halfWidth, 0.5f + 0.5f * y / halfHeight, z);
    }

    /// <summary>Viewport point (x, y, and z = distance in front of the camera) to world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = Transform;
        GetHalfExtents(viewport.Z, out float halfWidth, out float halfHeight);
        float x = (viewport.X * 2f - 1f) * halfWidth;
        float y = (viewport.Y * 2f - 1f) * halfHeight;
        return t.Position + t.Right * x + t.Up * y + t.Forward * viewport.Z;
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Screen pixel (x, y) at distance z in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>
    /// The ray through a viewport point: it starts on the near clip plane and runs away from the camera (from the
    /// eye through the point for a perspective camera, along the forward axis for an orthographic one).
    /// </summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var onNear = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _nearClip));
        var direction = _orthographic ? Transform.Forward : onNear - Transform.Position;
        return new Ray(onNear, direction);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    // ----- matrices for drawing -----

    /// <summary>
    /// World to view space (row-vector convention): view space is right-handed with the camera looking down its
    /// -z axis, x right and y up, as graphics APIs expect. It mirrors the world's handedness (forward is +z there),
    /// so a triangle that faces the camera appears clockwise on screen.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>
    /// <see cref="WorldToCameraMatrix"/> from where the camera is drawn (<see cref="Transform.DrawnPosition"/>):
    /// the view the picture is drawn through, while the rules (screen points, rays) keep to the camera's position.
    /// </summary>
    public Matrix4x4 DrawnWorldToCameraMatrix => ViewMatrix(Transform.DrawnPosition, Transform.Rotation);

    private static Matrix4x4 ViewMatrix(Vector3 p, Quaternion rotation)
    {
        var r = MathUtil.Rotate(rotation, Vector3.UnitX);
        var u = MathUtil.Rotate(rotation, Vector3.UnitY);
        var f = MathUtil.Rotate(rotation, Vector3.UnitZ);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(p, r), -Vector3.Dot(p, u), Vector3.Dot(p, f), 1f);
    }

    /// <summary>
    /// View space to clip space (row-vector convention), depth from -1 at the near plane to +1 at the far one; on a
    /// screen narrower than <see cref="NarrowestFramedAspect"/> the view is widened up and down (<see cref="HalfViewHeight"/>).
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float near = _nearClip;
        float far = _farClip;
        if (_orthographic)
        {
            float s = HalfViewHeight(aspect);
            return new Matrix4x4(
                1f / (s * aspect), 0f, 0f, 0f,
                0f, 1f / s, 0f, 0f,
                0f, 0f, -2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f);
        }

        float f = 1f / HalfViewHeight(aspect);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private void GetHalfExtents(float depth, out float halfWidth, out float halfHeight)
    {
        halfHeight = _orthographic ? HalfViewHeight(Aspect) : depth * HalfViewHeight(Aspect);
        halfWidth = halfHeight * Aspect;
    }

    private static float SaneFieldOfView(float degrees) => float.IsFinite(degrees) ? Math.Clamp(degrees, 0.01f, 179f) : 60f;

    private static float SaneOrthographicSize(float size) => float.IsFinite(size) ? MathF.Max(size, 0.0001f) : 5f;
}
