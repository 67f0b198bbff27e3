using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The layout rectangle of an interface object, a component beside its <see cref="Core.Transform"/>.
/// <para>
/// The rectangle's size is the parent rectangle's size times (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>)
/// plus <see cref="SizeDelta"/>. Its <see cref="Pivot"/> (0..1 in the rectangle) sits at the anchor reference point
/// (the anchors' box, interpolated by the pivot, inside the parent rectangle) moved by
/// <see cref="AnchoredPosition"/>. That pivot point is the transform's local position; the transform's local
/// rotation and scale turn and scale the rectangle about it.
/// </para>
/// <para>
/// The transform and this component stay in step both ways: setting a layout value moves the transform at once,
/// and moving the transform (a tween of its position, a script) moves the anchored position by the same amount.
/// When the parent rectangle changes size, children keep their anchored positions. Rectangles are in the units of
/// their canvas (for a screen canvas the reference resolution's units; world units are screen pixels, y up).
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // What this component last wrote into the transform, so that moves made by others can be told apart.
    [NonSerialized] private bool _synced;
    [NonSerialized] private Vector2 _writtenLocal;
    [NonSerialized] private Transform? _writtenParent;

    /// <summary>The parent's rectangle transform, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.LayoutRect;

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle (0, 0 its lower-left corner).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value)
            {
                return;
            }

            Sync();
            _anchorMin = value;
            Apply(sizeChanged: true);
        }
    }

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle (1, 1 its upper-right corner).</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value)
            {
                return;
            }

            Sync();
            _anchorMax = value;
            Apply(sizeChanged: true);
        }
    }

    /// <summary>The point the rectangle turns, scales and is placed about, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
            {
                return;
            }

            Sync();
            _pivot = value;
            // The rectangle moves relative to its local origin, so the children's reference points move with it.
            Apply(sizeChanged: true);
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            WriteLocal();
        }
    }

    /// <summary>The rectangle's size minus the size of the anchors' box (equal to the size for point anchors).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value)
            {
                return;
            }

            Sync();
            _sizeDelta = value;
            Apply(sizeChanged: true);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            Sync();
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Apply(sizeChanged: true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            Sync();
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Apply(sizeChanged: true);
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var parentSize = parent is null ? Vector2.Zero : parent.Size;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>
    /// Axis-aligned bounds of the rectangle's corners in world units (screen pixels, y up, for a screen canvas).
    /// </summary>
    public Rect WorldRect
    {
        get
        {
            GetWorldCorners(out var a, out var b, out var c, out var d);
            var min = Vector2.Min(Vector2.Min(Flat(a), Flat(b)), Vector2.Min(Flat(c), Flat(d)));
            var max = Vector2.Max(Vector2.Max(Flat(a), Flat(b)), Vector2.Max(Flat(c), Flat(d)));
            return new Rect(min, max - min);
        }
    }

    /// <summary>
    /// Axis-aligned bounds of the rectangle in canvas units, measured from the lower-left corner of the top
    /// rectangle of its tree (the canvas).
    /// </summary>
    public Rect CanvasRect
    {
        get
        {
            var root = this;
            for (var p = ParentRect; p is not null; p = p.ParentRect)
            {
                root = p;
            }

            var origin = root.Rect.Min;
            GetWorldCorners(out var a, out var b, out var c, out var d);
            var rootTransform = root.Transform;
            var pa = Flat(rootTransform.InverseTransformPoint(a)) - origin;
            var pb = Flat(rootTransform.InverseTransformPoint(b)) - origin;
            var pc = Flat(rootTransform.InverseTransformPoint(c)) - origin;
            var pd = Flat(rootTransform.InverseTransformPoint(d)) - origin;
            var min = Vector2.Min(Vector2.Min(pa, pb), Vector2.Min(pc, pd));
            var max = Vector2.Max(Vector2.Max(pa, pb), Vector2.Max(pc, pd));
            return new Rect(min, max - min);
        }
    }

    /// <summary>World positions of the corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(out Vector3 lowerLeft, out Vector3 upperLeft, out Vector3 upperRight, out Vector3 lowerRight)
    {
        Sync();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        lowerLeft = MathUtil.TransformPoint(new Vector3(r.XMin, r.YMin, 0f), m);
        upperLeft = MathUtil.TransformPoint(new Vector3(r.XMin, r.YMax, 0f), m);
        upperRight = MathUtil.TransformPoint(new Vector3(r.XMax, r.YMax, 0f), m);
        lowerRight = MathUtil.TransformPoint(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect;
        var parentSize = parent is null ? Vector2.Zero : parent.Size;
        var sd = _sizeDelta;
        if (axis == 0)
        {
            sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        SizeDelta = sd;
    }

    /// <summary>
    /// The point of this rectangle's local space under a screen point (pixels, y up), through its canvas. False
    /// when the screen point does not meet the rectangle's plane (a world canvas seen edge-on or from behind).
    /// </summary>
    public bool TryScreenToLocalPoint(Vector2 screenPoint, out Vector2 localPoint) =>
        TryScreenToLocalPoint(screenPoint, Canvas.RootCanvasOf(this), out localPoint);

    private bool TryScreenToLocalPoint(Vector2 screenPoint, Canvas? canvas, out Vector2 localPoint)
    {
        var world = new Vector3(screenPoint, Transform.Position.Z);
        if (canvas is not null && !canvas.TryScreenToWorld(screenPoint, Transform, out world))
        {
            localPoint = default;
            return false;
        }

        localPoint = Flat(Transform.InverseTransformPoint(world));
        return true;
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        // The pointer rests over a screen that stands still in most frames, and each frame asks every target again:
        // off a world canvas (whose answer also follows its camera) the answer is worked out from the point, this
        // rectangle's world placement and its rectangle alone, so the last one holds while all three are as they were.
        var t = Transform;
        var canvas = Canvas.RootCanvasOf(this);
        var rect = Rect;
        bool keep = canvas is null || canvas.IsScreenSpace;
        if (keep && _hitAt == t.WorldChanges && _hitCanvas == canvas && screenPoint == _hitPoint && rect == _hitRect)
        {
            return _hitInside;
        }

        // A widget scaled to nothing (a hidden button waiting to pop in) covers no screen and must not take presses.
        var scale = t.LossyScale;
        bool inside = MathF.Abs(scale.X) >= 1e-6f && MathF.Abs(scale.Y) >= 1e-6f &&
            TryScreenToLocalPoint(screenPoint, canvas, out var local) && rect.Contains(local);
        if (keep)
        {
            _hitAt = t.WorldChanges;
            _hitCanvas = canvas;
            _hitPoint = screenPoint;
            _hitRect = rect;
            _hitInside = inside;
        }
        else
        {
            _hitAt = -1;
        }

        return inside;
    }

    private int _hitAt = -1;
    private Canvas? _hitCanvas;
    private Vector2 _hitPoint;
    private Rect _hitRect;
    private bool _hitInside;

    protected internal override void Awake() => Sync();

    /// <summary>
    /// Brings this rectangle and the transform into step: a move of the transform made by someone else is taken
    /// into the anchored position, then the transform is placed from the layout values.
    /// </summary>
    internal void Sync()
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (_synced)
        {
            if (t.Parent != _writtenParent)
            {
                // Re-parented: a changed local position means the world position was kept, so derive the anchored
                // position from it; an unchanged one means the layout values were meant to carry over.
                if (local != _writtenLocal)
                {
                    _anchoredPosition = local - AnchorReference();
                }
            }
            else if (local != _writtenLocal)
            {
                _anchoredPosition += local - _writtenLocal;
            }
        }

        _synced = true;
        WriteLocal();
    }

    /// <summary>Re-places every child rectangle after this one changed size or pivot.</summary>
    internal void RefreshChildren()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject.LayoutRect;
            if (child is null)
            {
                continue;
            }

            child.Sync();
            child.RefreshChildren();
        }
    }

    private void Apply(bool sizeChanged)
    {
        var ui = GameObject?.World.Ui;
        if (ui is null)
        {
            WriteLocal();
            if (sizeChanged)
            {
                RefreshChildren();
            }

            return;
        }

        // This rectangle and its children are placed here and now; the interface decides whether the layout pass
        // still has anything to do for it (UiSystem.EndRectApply).
        ui.BeginRectApply();
        try
        {
            WriteLocal();
            if (sizeChanged)
            {
                RefreshChildren();
            }
        }
        finally
        {
            ui.EndRectApply(this);
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        return pr.Min + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    private void WriteLocal()
    {
        var desired = AnchorReference() + _anchoredPosition;
        var t = Transform;
        var lp = t.LocalPosition;
        if (lp.X != desired.X || lp.Y != desired.Y)
        {
            t.LocalPosition = new Vector3(desired, lp.Z);
        }

        _writtenLocal = desired;
        _writtenParent = t.Parent;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
