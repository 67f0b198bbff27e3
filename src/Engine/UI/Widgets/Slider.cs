using System.Numerics;
using Engine.Core;
using Engine.Core.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle (its anchors span
/// from the start to the value) and a handle (anchored at the value). Pressing or dragging on it while interactable
/// sets the value from the pointer; every change raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction = SliderDirection.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private BindableEvent<float> _onValueChanged = new();

    private Vector2 _grabOffset;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept within the range (and whole when <see cref="WholeNumbers"/> is set).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value, MidpointRounding.ToEven) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get
        {
            float span = _maxValue - _minValue;
            return MathF.Abs(span) < 1e-12f ? 0f : Math.Clamp((Value - _minValue) / span, 0f, 1f);
        }
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public BindableEvent<float> OnValueChanged => _onValueChanged;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Grabbing the handle keeps the value where it is; a press elsewhere jumps to the pointer.
        _grabOffset = Vector2.Zero;
        if (_handleRect is not null && _handleRect.IsAlive && _handleRect.ContainsScreenPoint(eventData.Position) &&
            _handleRect.TryScreenToLocalPoint(eventData.Position, out var onHandle))
        {
            _grabOffset = onHandle - _handleRect.Rect.Center;
            return;
        }

        FollowPointer(eventData.Position);
    }

    /// <summary>
    /// A key or pad move while the slider has the focus: along its axis it steps the value (by one when whole numbers,
    /// else a tenth of the range) towards that end and keeps the focus, so a player without a pointer can set it too;
    /// across its axis it leaves the move to the focus. True when the slider took the move.
    /// </summary>
    internal bool TakeMove(MoveDirection direction)
    {
        int sign = (Axis, direction) switch
        {
            (0, MoveDirection.Right) or (1, MoveDirection.Up) => 1,
            (0, MoveDirection.Left) or (1, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0 || !IsInteractable())
        {
            return false;
        }

        if (Reversed)
        {
            sign = -sign;
        }

        float span = _maxValue - _minValue;
        float step = _wholeNumbers ? MathF.Sign(span) : span / 10f;
        Value = Value + sign * step;
        return true;
    }

    public void OnInitializePotentialDrag(ref PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary && IsActiveAndEnabled && IsInteractable())
        {
            FollowPointer(eventData.Position);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, notify: false);
        UpdateVisuals();
    }

    internal override void RefreshVisual()
    {
        base.RefreshVisual();
        UpdateVisuals();
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(v);
        }
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = (_handleRect is not null && _handleRect.IsAlive ? _handleRect.ParentRect : null) ??
                   (_fillRect is not null && _fillRect.IsAlive ? _fillRect.ParentRect : null) ?? RectTransform;
        if (!area.TryScreenToLocalPoint(screen, out var local))
        {
            return;
        }

        local -= _grabOffset;
        var r = area.Rect;
        var n = r.NormalizedOf(local);
        float t = Math.Clamp(Axis == 0 ? n.X : n.Y, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        if (GameObject is null)
        {
            return;
        }

        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is not null && _fillRect.IsAlive)
        {
            var min = _fillRect.AnchorMin;
            var max = _fillRect.AnchorMax;
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect is not null && _handleRect.IsAlive)
        {
            var min = _handleRect.AnchorMin;
            var max = _handleRect.AnchorMax;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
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
}
