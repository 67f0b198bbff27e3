namespace Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// Fits the screen canvases to the screen, brings every rectangle and its transform into step, then runs the
    /// content size fitters and layout groups: all widths first, then all heights.
    /// </summary>
    public void UpdateLayout() => Layout(force: true);

    /// <summary>
    /// Something a layout reads has changed since the last one: a rectangle or its transform, the hierarchy, an
    /// object's or a component's activity, a layout setting or a sprite's size. The frame lays the interface out
    /// only then, so a screen that stands still (the results once their animations end) costs no layout; the
    /// graphics that take the pointer are gathered again only then too (see <see cref="ProcessInput"/>).
    /// </summary>
    internal void MarkLayoutChanged()
    {
        _layoutChanged = true;
        _targetsStale = true;
    }

    /// <summary>Marks the layout of the component's world as changed (nothing before the component is attached).</summary>
    internal static void MarkLayoutChanged(Core.Component c) => c.GameObject?.World.Ui.MarkLayoutChanged();

    private bool _layoutChanged = true;

    /// <summary>The frame's layout: the screen canvases are fitted to the screen, the trees only when changed.</summary>
    private void LayoutIfChanged() => Layout(force: false);

    private void Layout(bool force)
    {
        var canvases = SortedRootCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            // A new screen size reaches the canvas rectangles here, which marks the layout as changed.
            canvases[i].Drive();
        }

        if (force || _layoutChanged)
        {
            // Cleared first: a pass that still moves something marks it again, and the next frame goes on until
            // the layout settles, as a pass per frame always did.
            _layoutChanged = false;
            for (int i = 0; i < canvases.Count; i++)
            {
                var root = canvases[i].RectTransform;
                SyncTree(root);
                LayoutTree(root, 0);
                LayoutTree(root, 1);
            }
        }

        // A widget selected before it was laid out (made this frame) can be scrolled to only now.
        RevealPending();
    }

    private static void SyncTree(RectTransform rect)
    {
        rect.Sync();
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            var child = go.GetComponent<RectTransform>();
            if (child is not null)
            {
                SyncTree(child);
            }
        }
    }

    private static void LayoutTree(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.Enabled)
        {
            fitter.Fit(rect, axis);
        }

        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            group.Arrange(rect, axis);
        }

        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var childGo = t.GetChild(i).GameObject;
            if (!childGo.ActiveInHierarchy)
            {
                continue;
            }

            var child = childGo.GetComponent<RectTransform>();
            if (child is not null)
            {
                LayoutTree(child, axis);
            }
        }
    }
}
