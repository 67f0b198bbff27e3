/*
 * Works out how little room a rectangle needs, how much it wants and how much spare room it takes,
 * along axis 0 (horizontal) or 1 (vertical). An enabled LayoutElement answers first, and a
 * negative value there leaves that size open. Min and Preferred then turn to an enabled
 * LayoutGroup, whose answer can recurse here for its own children.
 */
namespace Engine.UI;

/// <summary>The minimum, preferred and flexible sizes a rectangle offers the layout group that places it.</summary>
internal static class LayoutSizes
{
    public static float Min(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        var element = go.GetComponent<LayoutElement>();
        if (element is not null && element.Enabled && element.Min(axis) >= 0f)
        {
            return element.Min(axis);
        }

        var group = go.GetComponent<LayoutGroup>();
        return group is not null && group.Enabled ? group.MinSize(rect, axis) : 0f;
    }

    public static float Preferred(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        var element = go.GetComponent<LayoutElement>();
        // Without an enabled element this is -1, so the Max calls below leave any non-negative
        // size unchanged; an element's minimum still raises a size measured from the group or
        // graphic.
        float min = element is not null && element.Enabled ? element.Min(axis) : -1f;
        if (element is not null && element.Enabled && element.Preferred(axis) >= 0f)
        {
            return MathF.Max(element.Preferred(axis), min);
        }

        float preferred;
        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            preferred = group.PreferredSize(rect, axis);
        }
        else
        {
            // Reached only without an enabled group, so a group's answer hides the graphic's.
            var graphic = go.GetComponent<Graphic>();
            preferred = graphic is not null && graphic.Enabled ? graphic.PreferredSize(axis) : -1f;
            if (preferred < 0f)
            {
                // Nothing to measure: the rectangle's own size is what it wants.
                var size = rect.Size;
                preferred = axis == 0 ? size.X : size.Y;
            }
        }

        return MathF.Max(preferred, min);
    }

    public static float Flexible(RectTransform rect, int axis)
    {
        var element = rect.GameObject.GetComponent<LayoutElement>();
        return element is not null && element.Enabled && element.Flexible(axis) >= 0f ? element.Flexible(axis) : 0f;
    }
}
