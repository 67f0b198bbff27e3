namespace Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// Fits the screen canvases to the screen, brings every rectangle and its transform into step, then runs the
    /// content size fitters and layout groups: all widths first, then all heights.
    /// </summary>
    public void UpdateLayout()
    {
        var canvases = SortedRootCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.Drive();
            var root = canvas.RectTransform;
            SyncTree(root);
            LayoutTree(root, 0);
            LayoutTree(root, 1);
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
