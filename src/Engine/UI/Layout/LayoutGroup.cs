using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The common part of the layout groups: padding, where the children sit when they do not fill the group, and
/// the list of children it places (active ones with a rectangle, except those whose layout element ignores
/// layout). Groups arrange their children every frame, widths first and then heights, so a child's height may
/// depend on its new width (wrapped text).
/// </summary>
public abstract class LayoutGroup : Component
{
    [SerializeField] private RectPadding _padding;
    [SerializeField] private TextAlignment _childAlignment = TextAlignment.TopLeft;

    private protected readonly List<RectTransform> Children = new();

    public RectPadding Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public TextAlignment ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    /// <summary>Places the children along one axis (0 horizontal, 1 vertical).</summary>
    internal abstract void Arrange(RectTransform self, int axis);

    internal abstract float MinSize(RectTransform self, int axis);

    internal abstract float PreferredSize(RectTransform self, int axis);

    private protected void CollectChildren(RectTransform self)
    {
        Children.Clear();
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            var rect = go.LayoutRect;
            var element = go.GetComponent<LayoutElement>();
            if (rect is null || (element is not null && element.Enabled && element.IgnoreLayout))
            {
                continue;
            }

            Children.Add(rect);
        }
    }

    /// <summary>Fraction of the spare room placed before the children along an axis.</summary>
    private protected float AlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    private protected float PaddingOf(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>Where content of the given size starts (from the left or the top edge) so that it sits as aligned.</summary>
    private protected float StartOffset(RectTransform self, int axis, float requiredWithoutPadding)
    {
        float available = Get(self.Size, axis);
        float surplus = available - (requiredWithoutPadding + PaddingOf(axis));
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child at a distance from the group's left (axis 0) or top (axis 1) edge, anchored to that edge, and
    /// sets its size along the axis when one is given.
    /// </summary>
    private protected static void Place(RectTransform child, int axis, float position, float size, bool setSize)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        float edge = axis == 0 ? 0f : 1f;
        if (Get(anchorMin, axis) != edge || Get(anchorMax, axis) != edge)
        {
            Set(ref anchorMin, axis, edge);
            Set(ref anchorMax, axis, edge);
            child.AnchorMin = anchorMin;
            child.AnchorMax = anchorMax;
        }

        if (setSize)
        {
            var sd = child.SizeDelta;
            if (Get(sd, axis) != size)
            {
                Set(ref sd, axis, size);
                child.SizeDelta = sd;
            }
        }
        else
        {
            size = Get(child.Size, axis);
        }

        var pivot = child.Pivot;
        var pos = child.AnchoredPosition;
        float value = axis == 0 ? position + size * pivot.X : -position - size * (1f - pivot.Y);
        if (Get(pos, axis) != value)
        {
            Set(ref pos, axis, value);
            child.AnchoredPosition = pos;
        }
    }

    private protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private protected static void Set(ref Vector2 v, int axis, float value)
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
