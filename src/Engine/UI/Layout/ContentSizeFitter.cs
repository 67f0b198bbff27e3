using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sizes its own rectangle to its content along the chosen axes, every frame before its children are laid out:
/// a layout group's children and padding, a label's text, an image's sprite. The scroll view's content list uses
/// one so that it grows with its entries.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.PreferredSize;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    internal void Fit(RectTransform rect, int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        float size = mode == FitMode.MinSize ? LayoutSizes.Min(rect, axis) : LayoutSizes.Preferred(rect, axis);
        var current = rect.Size;
        if ((axis == 0 ? current.X : current.Y) != size)
        {
            rect.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
