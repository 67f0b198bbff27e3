using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of an interface tree. A screen canvas covers the screen: its rectangle is the screen size divided by
/// its scaler's factor, its transform sits at the screen centre with that factor as its scale, so world units under
/// it are screen pixels (origin bottom-left, y up) and canvas units are the reference resolution's. Canvases draw
/// and take the pointer in <see cref="SortingOrder"/> order (higher on top); equal orders keep the order in which
/// they were enabled. A canvas inside another canvas's tree is part of that tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of 100.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [SerializeField] private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;

    private RectTransform? _rect;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            Drive();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UiSystem.MarkTargetsChanged(this);
            }
        }
    }

    /// <summary>
    /// The camera a world canvas is seen through (the main camera when unset) and the camera a screen-space-camera
    /// canvas belongs to.
    /// </summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set => _worldCamera = value;
    }

    /// <summary>Distance of a screen-space-camera canvas in front of its camera (kept for code that reads it).</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>Screen pixels per canvas unit, as the scaler last decided (1 for a world canvas).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(this);

    public bool IsScreenSpace => _renderMode != CanvasRenderMode.WorldSpace;

    /// <summary>The outermost enabled canvas above (or on) a rectangle, or null when it is in no canvas.</summary>
    public static Canvas? RootCanvasOf(RectTransform rect)
    {
        Canvas? found = null;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.LayoutCanvas;
            if (c is not null && c.Enabled)
            {
                found = c;
            }
        }

        return found;
    }

    protected internal override void Awake()
    {
        _rect = UiSystem.EnsureRect(this);
    }

    protected internal override void OnEnable()
    {
        World.Ui.Register(this);
        Drive();
    }

    protected internal override void OnDisable() => World.Ui.Unregister(this);

    /// <summary>The camera that sees a world canvas: its own, or the main one.</summary>
    internal Camera? ViewCamera => _worldCamera is not null && _worldCamera.IsAlive ? _worldCamera : Camera.FindMain(World);

    /// <summary>Fits a screen canvas to the screen through its scaler. Writes only what changed.</summary>
    internal void Drive()
    {
        if (GameObject is null || !IsScreenSpace)
        {
            ScaleFactor = 1f;
            return;
        }

        if (UiSystem.HasCanvasAbove(this))
        {
            // A canvas inside another canvas's tree is an ordinary rectangle of that tree.
            ScaleFactor = Canvas.RootCanvasOf(RectTransform)?.ScaleFactor ?? 1f;
            return;
        }

        var rect = RectTransform;
        var screen = new Vector2(World.Input.ScreenWidth, World.Input.ScreenHeight);
        var scaler = GetComponent<CanvasScaler>();
        float factor = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(screen) : 1f;
        ScaleFactor = factor;

        var t = Transform;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(factor / NonZero(parentScale.X), factor / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (t.LocalScale != scale)
        {
            t.LocalScale = scale;
        }

        var centre = new Vector3(screen * 0.5f, 0f);
        if (Vector3.DistanceSquared(t.Position, centre) > 1e-8f)
        {
            t.Position = centre;
        }

        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }

        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = screen / factor;
        rect.Sync();
    }

    /// <summary>
    /// The world point under a screen point on the plane of a rectangle's transform: the screen point itself for
    /// screen canvases, a camera ray meeting the plane for world canvases.
    /// </summary>
    internal bool TryScreenToWorld(Vector2 screenPoint, Transform plane, out Vector3 world)
    {
        if (IsScreenSpace)
        {
            world = new Vector3(screenPoint, plane.Position.Z);
            return true;
        }

        world = default;
        var cam = ViewCamera;
        if (cam is null)
        {
            return false;
        }

        var ray = cam.ScreenPointToRay(screenPoint);
        var normal = plane.Forward;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        float t = Vector3.Dot(plane.Position - ray.Origin, normal) / denom;
        if (t < 0f)
        {
            return false;
        }

        world = ray.Origin + ray.Direction * t;
        return true;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
