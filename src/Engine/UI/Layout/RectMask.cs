using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Cuts the drawing of everything below this object to its rectangle (as seen on screen, as an upright box), and
/// keeps the pointer from reaching what lies outside it. The object's own graphic is not cut.
/// </summary>
public sealed class RectMask : Component
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(this);

    protected internal override void Awake() => _rect = UiSystem.EnsureRect(this);
}
