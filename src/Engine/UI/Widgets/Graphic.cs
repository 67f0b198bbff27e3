using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A widget that draws something inside its rectangle with a colour. Graphics are drawn in tree order (a later
/// sibling on top of an earlier one, children on top of their parent), and a graphic with
/// <see cref="RaycastTarget"/> set catches the pointer where it is the topmost one.
/// </summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    private RectTransform? _rect;

    /// <summary>The tint of the graphic; its alpha is the graphic's own opacity.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color.A = value;
    }

    /// <summary>Whether the graphic catches the pointer (and so hides what is beneath it from the pointer).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget != value)
            {
                _raycastTarget = value;
                UiSystem.MarkTargetsChanged(this);
            }
        }
    }

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(this);

    /// <summary>Colour multiplier set by a button's colour transition; white when none applies.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    /// <summary>Opacity multiplier set by a toggle for its check mark; 1 when none applies.</summary>
    internal float TransitionAlpha { get; set; } = 1f;

    /// <summary>The sprite whose texture the geometry samples; null for plain colour.</summary>
    internal virtual Sprite? TextureSprite => null;

    /// <summary>Builds the graphic's triangles in its rectangle's local space.</summary>
    internal abstract void Populate(UiMeshBuilder builder, Rect rect);

    /// <summary>The preferred size along an axis for layout groups, or a negative value for "none".</summary>
    internal virtual float PreferredSize(int axis) => -1f;

    protected internal override void Awake() => _rect = UiSystem.EnsureRect(this);
}
