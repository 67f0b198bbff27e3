using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The common part of buttons, toggles, sliders and fields: whether it can be used (its own flag and every canvas
/// group above it), the state it shows (disabled, pressed while the pointer that went down on it is held, selected
/// after it was pressed until something else is, highlighted while the pointer is over it) and how its target
/// graphic shows that state. Without a target graphic set, the graphic on its own object is used. Keys and the
/// gamepad can move the focus onto it unless it opts out (<see cref="Navigable"/>), and press it
/// (<see cref="Submit"/>), which shows the pressed look for a moment.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private Color _normalColor = Color.White;
    [SerializeField] private Color _highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [SerializeField] private Color _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [SerializeField] private Color _selectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [SerializeField] private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [SerializeField] private Sprite? _highlightedSprite;
    [SerializeField] private Sprite? _pressedSprite;
    [SerializeField] private Sprite? _selectedSprite;
    [SerializeField] private Sprite? _disabledSprite;
    [SerializeField] private bool _navigable = true;

    /// <summary>How long a press by key or pad shows the pressed look, in real seconds.</summary>
    internal const double SubmitPressSeconds = 0.12;

    private RectTransform? _rect;
    private Graphic? _shownOn;
    private double _submitPressedUntil = double.NegativeInfinity;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set => _transition = value;
    }

    /// <summary>The graphic that shows the state; the graphic on this object when unset.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is not null && _targetGraphic.IsAlive ? _targetGraphic : GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    /// <summary>The target graphic as an image (a button's background), or null.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => _targetGraphic = value;
    }

    public Color NormalColor { get => _normalColor; set => _normalColor = value; }

    public Color HighlightedColor { get => _highlightedColor; set => _highlightedColor = value; }

    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }

    public Color SelectedColor { get => _selectedColor; set => _selectedColor = value; }

    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }

    public Sprite? HighlightedSprite { get => _highlightedSprite; set => _highlightedSprite = value; }

    public Sprite? PressedSprite { get => _pressedSprite; set => _pressedSprite = value; }

    public Sprite? SelectedSprite { get => _selectedSprite; set => _selectedSprite = value; }

    public Sprite? DisabledSprite { get => _disabledSprite; set => _disabledSprite = value; }

    /// <summary>
    /// Whether keys and the gamepad can move the focus onto it. A button the player only touches while driving
    /// opts out, so that the steering keys never wander into it.
    /// </summary>
    public bool Navigable { get => _navigable; set => _navigable = value; }

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(this);

    /// <summary>Whether the pointer is over this object (or a child) now.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>Whether the pointer that went down on this object is still held.</summary>
    public bool IsPointerDown { get; private set; }

    public bool IsSelected => World.Ui.SelectedObject == GameObject;

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown || Time.UnscaledTimeAsDouble < _submitPressedUntil)
            {
                return SelectionState.Pressed;
            }

            if (IsSelected)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Its own flag and every canvas group above it allow use.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
        {
            return false;
        }

        CanvasGroup.Combined(GameObject, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    /// <summary>
    /// Presses it from the keyboard or gamepad: what a click does, with the pressed look for a moment. Nothing
    /// happens while it cannot be used.
    /// </summary>
    public void Submit()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        _submitPressedUntil = Time.UnscaledTimeAsDouble + SubmitPressSeconds;
        OnSubmit();
    }

    /// <summary>What a press by key or pad does; a click's action for buttons and toggles.</summary>
    protected virtual void OnSubmit()
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            IsPointerDown = false;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    protected internal override void Awake() => _rect = UiSystem.EnsureRect(this);

    protected internal override void OnEnable()
    {
        World.Ui.Register(this);
        RefreshVisual();
    }

    protected internal override void OnDisable()
    {
        World.Ui.Unregister(this);
        IsPointerDown = false;
        IsPointerInside = false;
        _submitPressedUntil = double.NegativeInfinity;
        ClearTransition();
        if (IsSelected)
        {
            World.Ui.SetSelected(null);
        }
    }

    /// <summary>Called when this object becomes or stops being the selected one.</summary>
    protected internal virtual void OnSelectionChanged(bool selected)
    {
    }

    /// <summary>Shows the current state on the target graphic; runs every frame while enabled.</summary>
    /// <summary>Whether this widget takes the navigation keys for itself now (a field being typed into).</summary>
    protected internal virtual bool KeepsKeys => false;

    internal virtual void RefreshVisual()
    {
        var target = TargetGraphic;
        if (_shownOn is not null && _shownOn != target)
        {
            ClearTransition();
        }

        if (target is null)
        {
            return;
        }

        _shownOn = target;
        var state = CurrentState;
        switch (_transition)
        {
            case SelectableTransition.ColorTint:
                target.TransitionTint = state switch
                {
                    SelectionState.Highlighted => _highlightedColor,
                    SelectionState.Pressed => _pressedColor,
                    SelectionState.Selected => _selectedColor,
                    SelectionState.Disabled => _disabledColor,
                    _ => _normalColor,
                };
                break;
            case SelectableTransition.SpriteSwap when target is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => _highlightedSprite,
                    SelectionState.Pressed => _pressedSprite,
                    SelectionState.Selected => _selectedSprite,
                    SelectionState.Disabled => _disabledSprite,
                    _ => null,
                };
                break;
            default:
                target.TransitionTint = Color.White;
                break;
        }
    }

    private void ClearTransition()
    {
        if (_shownOn is null)
        {
            return;
        }

        _shownOn.TransitionTint = Color.White;
        if (_shownOn is Image image)
        {
            image.OverrideSprite = null;
        }

        _shownOn = null;
    }
}
