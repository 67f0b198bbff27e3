using System.Numerics;
using Engine.Core;
using Engine.Core.Events;

namespace Engine.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside its <see cref="Viewport"/> (its own rectangle when unset),
/// dragged by the pointer or turned by the wheel, along the enabled axes, with inertia and an elastic or clamped
/// edge; what lies outside the viewport is cut away when drawn and cannot be pressed.
/// <see cref="NormalizedPosition"/> is (0, 0) with the content's lower-left corner in the viewport's lower-left corner
/// and (1, 1) with its upper-right in the viewport's upper-right, so (0, 1) shows the top of a list and (0, 0) its
/// bottom. Motion runs on unscaled time after the frame's updates.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private ScrollMovementType _movementType = ScrollMovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 40f;
    [SerializeField] private bool _clipToViewport = true;
    [SerializeField] private BindableEvent<Vector2> _onValueChanged = new();

    private RectTransform? _rect;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _previousContentPosition;
    private Vector2 _lastReported = new(float.NaN, float.NaN);

    public RectTransform? Content
    {
        get => Alive(_content);
        set => _content = value;
    }

    /// <summary>The visible window; this object's own rectangle when unset.</summary>
    public RectTransform? Viewport
    {
        get => Alive(_viewport);
        set => _viewport = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public ScrollMovementType MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds the elastic edge takes, roughly, to spring back.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>Whether drawing and the pointer are cut to the viewport.</summary>
    public bool ClipToViewport
    {
        get => _clipToViewport;
        set => _clipToViewport = value;
    }

    /// <summary>Content speed in the viewport's units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position after the content moved.</summary>
    public BindableEvent<Vector2> OnValueChanged => _onValueChanged;

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(this);

    /// <summary>The rectangle that clips the content: the viewport, or this object's own.</summary>
    public RectTransform ViewRect => Viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops any coasting or springing at once.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content, at once and along the enabled axes only, by the least that brings <paramref name="target"/>
    /// (a rectangle inside the content) and <paramref name="margin"/> canvas units around it into the viewport, without
    /// scrolling past the content's ends. A target taller or wider than the viewport shows its top or left edge.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float margin = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        var content = Content;
        if (content is null || !target.IsAlive)
        {
            return;
        }

        var view = ViewRect.Rect;
        var bounds = BoundsInView(target);
        var shift = new Vector2(
            _horizontal ? ShiftToShow(bounds.XMin - margin, bounds.XMax + margin, view.XMin, view.XMax, keepMax: false) : 0f,
            _vertical ? ShiftToShow(bounds.YMin - margin, bounds.YMax + margin, view.YMin, view.YMax, keepMax: true) : 0f);
        if (shift == Vector2.Zero)
        {
            return;
        }

        var delta = ViewToContentParent(shift);
        var position = content.AnchoredPosition + delta;
        position += CalculateOffset(delta);
        StopMovement();
        SetContentPosition(position);
    }

    public void OnInitializePotentialDrag(ref PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var content = Content;
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || content is null || !Usable())
        {
            return;
        }

        // Measured from where the press began, so the content follows the finger from the first touch rather than
        // from where the drag threshold was crossed.
        if (!ViewRect.TryScreenToLocalPoint(eventData.PressPosition, out _pointerStartLocal))
        {
            return;
        }

        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var content = Content;
        if (!_dragging || eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || content is null)
        {
            return;
        }

        if (!ViewRect.TryScreenToLocalPoint(eventData.Position, out var local))
        {
            return;
        }

        var position = _contentStart + ViewToContentParent(local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (_movementType == ScrollMovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            _dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        var content = Content;
        if (!IsActiveAndEnabled || content is null || !Usable())
        {
            return;
        }

        // The wheel turned away from the user shows what is above, so the content moves down.
        float step = -eventData.ScrollDelta * _scrollSensitivity;
        var delta = _vertical ? new Vector2(0f, step) : new Vector2(-step, 0f);
        var position = content.AnchoredPosition + delta;
        if (_movementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected internal override void Awake() => _rect = UiSystem.EnsureRect(this);

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content is null)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0f)
        {
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = Get(velocity, axis), o = Get(offset, axis), p = Get(position, axis);
                if (_movementType == ScrollMovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref v, MathF.Max(_elasticity, 1e-4f), dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (_inertia)
                {
                    v *= MathF.Pow(Math.Clamp(_decelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                Set(ref velocity, axis, v);
                Set(ref position, axis, p);
            }

            Velocity = velocity;
            if (_movementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && _inertia && dt > 0f)
        {
            var measured = (content.AnchoredPosition - _previousContentPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1f, dt * 10f));
        }

        _previousContentPosition = content.AnchoredPosition;
        var normalized = NormalizedPosition;
        if (normalized != _lastReported)
        {
            bool first = float.IsNaN(_lastReported.X);
            _lastReported = normalized;
            if (!first)
            {
                _onValueChanged.Invoke(normalized);
            }
        }
    }

    /// <summary>How far to move along one axis so that lo..hi lies inside min..max; an oversized span keeps one end.</summary>
    private static float ShiftToShow(float lo, float hi, float min, float max, bool keepMax)
    {
        if (hi - lo > max - min)
        {
            return keepMax ? max - hi : min - lo;
        }

        if (hi > max)
        {
            return max - hi;
        }

        return lo < min ? min - lo : 0f;
    }

    /// <summary>A rectangle's bounds in the viewport's local space.</summary>
    private Rect BoundsInView(RectTransform rect)
    {
        rect.GetWorldCorners(out var a, out var b, out var d, out var e);
        var vt = ViewRect.Transform;
        var pa = Flat(vt.InverseTransformPoint(a));
        var pb = Flat(vt.InverseTransformPoint(b));
        var pd = Flat(vt.InverseTransformPoint(d));
        var pe = Flat(vt.InverseTransformPoint(e));
        return Rect.MinMax(Vector2.Min(Vector2.Min(pa, pb), Vector2.Min(pd, pe)), Vector2.Max(Vector2.Max(pa, pb), Vector2.Max(pd, pe)));
    }

    /// <summary>The content's bounds and the viewport's, both in the viewport's local space.</summary>
    internal void GetBounds(out Rect view, out Rect content)
    {
        var viewRect = ViewRect;
        view = viewRect.Rect;
        var c = Content;
        if (c is null)
        {
            content = view;
            return;
        }

        var contentBounds = BoundsInView(c);
        var min = contentBounds.Min;
        var max = contentBounds.Max;

        // Content smaller than the view is treated as view-sized, placed by its pivot, so it rests against the
        // edge its pivot names (a list pivoted at its top stays at the top).
        var size = max - min;
        var pivot = c.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = Get(view.Size, axis) - Get(size, axis);
            if (excess > 0f)
            {
                float lo = Get(min, axis) - excess * Get(pivot, axis);
                Set(ref min, axis, lo);
                Set(ref max, axis, lo + Get(view.Size, axis));
            }
        }

        content = Rect.MinMax(min, max);
    }

    private bool Usable()
    {
        CanvasGroup.Combined(GameObject, out _, out bool interactable, out _);
        return interactable;
    }

    private float GetNormalized(int axis)
    {
        GetBounds(out var view, out var content);
        float contentSize = Get(content.Size, axis), viewSize = Get(view.Size, axis);
        float viewMin = Get(view.Min, axis), contentMin = Get(content.Min, axis);
        if (contentSize <= viewSize + 1e-4f)
        {
            return viewMin > contentMin + 1e-4f ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        var c = Content;
        if (c is null || float.IsNaN(value))
        {
            return;
        }

        GetBounds(out var view, out var content);
        float hidden = Get(content.Size, axis) - Get(view.Size, axis);
        float targetMin = Get(view.Min, axis) - value * hidden;
        float move = targetMin - Get(content.Min, axis);
        if (MathF.Abs(move) <= 1e-4f)
        {
            return;
        }

        var delta = axis == 0 ? new Vector2(move, 0f) : new Vector2(0f, move);
        c.AnchoredPosition += ViewToContentParent(delta);
    }

    /// <summary>How far the content must move (in its parent's units) to sit inside the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_movementType == ScrollMovementType.Unrestricted)
        {
            return Vector2.Zero;
        }

        GetBounds(out var view, out var content);
        var viewDelta = ContentParentToView(delta);
        var offset = Vector2.Zero;
        if (_horizontal)
        {
            float min = content.XMin + viewDelta.X, max = content.XMax + viewDelta.X;
            if (min > view.XMin)
            {
                offset.X = view.XMin - min;
            }
            else if (max < view.XMax)
            {
                offset.X = view.XMax - max;
            }
        }

        if (_vertical)
        {
            float min = content.YMin + viewDelta.Y, max = content.YMax + viewDelta.Y;
            if (min > view.YMin)
            {
                offset.Y = view.YMin - min;
            }
            else if (max < view.YMax)
            {
                offset.Y = view.YMax - max;
            }
        }

        return ViewToContentParent(offset);
    }

    private void SetContentPosition(Vector2 position)
    {
        var c = Content!;
        var current = c.AnchoredPosition;
        if (!_horizontal)
        {
            position.X = current.X;
        }

        if (!_vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            c.AnchoredPosition = position;
        }
    }

    // The content normally sits directly in the viewport; these keep the maths right when it does not.
    private Vector2 ViewToContentParent(Vector2 v)
    {
        var parent = Content?.Transform.Parent;
        var view = ViewRect.Transform;
        if (parent is null || parent == view)
        {
            return v;
        }

        var world = view.TransformVector(new Vector3(v, 0f));
        return Flat(parent.InverseTransformPoint(parent.Position + world));
    }

    private Vector2 ContentParentToView(Vector2 v)
    {
        var parent = Content?.Transform.Parent;
        var view = ViewRect.Transform;
        if (parent is null || parent == view)
        {
            return v;
        }

        var world = parent.TransformVector(new Vector3(v, 0f));
        return Flat(view.InverseTransformPoint(view.Position + world));
    }

    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Critically damped spring (the usual closed form), so the edge settles without overshooting.
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }

    private static RectTransform? Alive(RectTransform? r) => r is not null && r.IsAlive ? r : null;

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
