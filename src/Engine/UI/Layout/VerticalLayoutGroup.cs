/*
 * Measures and places a column of children, one axis per call. Arrange, MinSize and PreferredSize
 * each refill the inherited Children list through CollectChildren before anything reads it, so the
 * private methods rely on that having run. Sizes gives every child's minimum, preferred and
 * flexible size to both the measuring and the placing code, which keeps the two in agreement.
 * Heights add up along axis 1, while on axis 0 each child is fitted to the width by itself.
 * Property setters only mark the layout as changed; they move nothing themselves.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Stacks its children from the top down (or bottom up with <see cref="ReverseArrangement"/>), <see cref="Spacing"/>
/// apart. Along the stack a child keeps its height unless <see cref="ChildControlHeight"/> gives it its preferred
/// height; spare room goes to flexible children (every child, with <see cref="ChildForceExpandHeight"/>), or else the
/// stack is placed by <see cref="LayoutGroup.ChildAlignment"/>. Across, children fill the width by default.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Not range-checked: a negative value makes neighbouring children overlap.
    /// </summary>
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight;
    [SerializeField] private bool _reverseArrangement;

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set
        {
            _childControlWidth = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set
        {
            _childControlHeight = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set
        {
            _childForceExpandWidth = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set
        {
            _childForceExpandHeight = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set
        {
            _reverseArrangement = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    internal override void Arrange(RectTransform self, int axis)
    {
        CollectChildren(self);
        if (axis == 1)
        {
            ArrangeAlong(self);
        }
        else
        {
            ArrangeAcross(self);
        }
    }

    internal override float MinSize(RectTransform self, int axis) => Total(self, axis, preferred: false);

    internal override float PreferredSize(RectTransform self, int axis) => Total(self, axis, preferred: true);

    /// <summary>
    /// Down the stack sizes are summed, across it the largest counts. Children 20 and 30 high with
    /// spacing 5 give 55 plus padding; the same numbers as widths give 30 plus padding. With no
    /// children only the padding remains.
    /// </summary>
    private float Total(RectTransform self, int axis, bool preferred)
    {
        CollectChildren(self);
        float total = 0f;
        for (int i = 0; i < Children.Count; i++)
        {
            Sizes(Children[i], axis, out float min, out float pref, out _);
            float s = preferred ? pref : min;
            total = axis == 1 ? total + s : MathF.Max(total, s);
        }

        if (axis == 1 && Children.Count > 1)
        {
            total += _spacing * (Children.Count - 1);
        }

        return total + PaddingOf(axis);
    }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it never shrinks and its layout components are not consulted.
    /// </summary>
    private void Sizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        if (control)
        {
            min = LayoutSizes.Min(child, axis);
            preferred = MathF.Max(min, LayoutSizes.Preferred(child, axis));
            flexible = LayoutSizes.Flexible(child, axis);
        }
        else
        {
            min = preferred = Get(child.Size, axis);
            flexible = 0f;
        }

        if (expand)
        {
            // Applies to uncontrolled children too: their cell grows, though their own size does
            // not. A larger flexible value from a LayoutElement is kept.
            flexible = MathF.Max(flexible, 1f);
        }
    }

    private void ArrangeAlong(RectTransform self)
    {
        const int axis = 1;
        int n = Children.Count;
        // Padding is counted in both totals so they compare directly with the full height of the
        // rectangle.
        float totalMin = PaddingOf(axis), totalPreferred = PaddingOf(axis), totalFlexible = 0f;
        for (int i = 0; i < n; i++)
        {
            Sizes(Children[i], axis, out float min, out float pref, out float flex);
            totalMin += min;
            totalPreferred += pref;
            totalFlexible += flex;
        }

        if (n > 1)
        {
            totalMin += _spacing * (n - 1);
            totalPreferred += _spacing * (n - 1);
        }

        float size = self.Size.Y;
        float position = Padding.Top;
        float flexibleShare = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible <= 0f)
            {
                // Nobody takes the spare room, so the stack moves as a block; padding is taken off
                // because the offset is asked for the content alone.
                position = StartOffset(self, axis, totalPreferred - PaddingOf(axis));
            }
            else
            {
                // With 60 to spare and flexible values 1 and 2, the share is 20 and the children
                // gain 20 and 40.
                flexibleShare = surplus / totalFlexible;
            }
        }

        // Short of room, every child gives up the same fraction of what it has above its minimum.
        float toward = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 1f;
        bool control = _childControlHeight;
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child comes next; positions still run from the top
            // padding. With three children, the first step takes index 2.
            var child = Children[_reverseArrangement ? n - 1 - k : k];
            Sizes(child, axis, out float min, out float pref, out float flex);
            // With a total minimum of 100, a total preferred of 200 and a height of 150, toward is
            // 0.5, so a child with minimum 20 and preferred 60 gets 40. Below the total minimum
            // toward stays 0, and the stack runs past the available height.
            float childSize = min + (pref - min) * toward + flex * flexibleShare;
            if (control)
            {
                Place(child, axis, position, childSize, setSize: true);
            }
            else
            {
                // The child keeps its height and is aligned within its cell; the offset is zero
                // unless flexible room made the cell taller.
                float inCell = (childSize - child.Size.Y) * AlignmentOnAxis(axis);
                Place(child, axis, position + inCell, 0f, setSize: false);
            }

            position += childSize + _spacing;
        }
    }

    private void ArrangeAcross(RectTransform self)
    {
        const int axis = 0;
        float size = self.Size.X;
        float inner = size - PaddingOf(axis);
        for (int i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            Sizes(child, axis, out float min, out float pref, out float flex);
            // A flexible child may fill the whole inner width, others stop at their preferred one.
            // At width 200 with padding 20, a child preferring 50 gets 180 if flexible, otherwise
            // 50; a minimum of 190 wins over both and overflows the padding.
            float max = flex > 0f ? size : pref;
            float required = inner < min ? min : inner > max ? max : inner;
            float start = StartOffset(self, axis, required);
            if (_childControlWidth)
            {
                Place(child, axis, start, required, setSize: true);
            }
            else
            {
                float inCell = (required - child.Size.X) * AlignmentOnAxis(axis);
                Place(child, axis, start + inCell, 0f, setSize: false);
            }
        }
    }
}
