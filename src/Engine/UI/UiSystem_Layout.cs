using Engine.Core;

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
        if (_rectApplyDepth > 0)
        {
            // The moves of a rectangle that is placing itself and its children: judged as one at its end.
            return;
        }

        _layoutChanged = true;
        _targetsStale = true;
    }

    private int _rectApplyDepth;

    internal void BeginRectApply() => _rectApplyDepth++;

    /// <summary>
    /// A rectangle's anchors, size or pivot changed and it has placed itself and its children. The layout pass would
    /// then only run the size fitters and layout groups that read it: those of its ancestors, its own and its
    /// descendants'. With none of them, a pass of the settled layout changes nothing (so the fuel bar's fill, which
    /// moves every frame, costs no pass over the whole interface); with any, it is a change like every other. The
    /// pointer's targets are gathered again when the rectangles moved hold a mask or a scroll view, or sit in a
    /// scroll view, whose clip may have moved with them.
    /// </summary>
    internal void EndRectApply(RectTransform rect)
    {
        if (--_rectApplyDepth > 0 || _layoutChanged)
        {
            return;
        }

        if (ReadByLayout(rect))
        {
            MarkLayoutChanged();
            return;
        }

        if (MovesClip(rect.Transform))
        {
            MarkTargetsChanged();
        }
    }

    // A scroll view above may clip to a viewport among the moved rectangles.
    private static bool MovesClip(Transform t)
    {
        for (var up = t.Parent; up is not null; up = up.Parent)
        {
            if (up.GameObject.LayoutScroll)
            {
                return true;
            }
        }

        return HoldsClip(t);
    }

    private static bool ReadByLayout(RectTransform rect)
    {
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            if (HasLayoutPart(t.GameObject))
            {
                return true;
            }
        }

        return SubtreeHasLayoutPart(rect.Transform);
    }

    // Enabled or not: turning one on marks a change of its own, but one turned off in this frame may still have
    // been laid out with the settled layout; holding to the pass for either is the plain rule.
    private static bool HasLayoutPart(GameObject go) => go.LayoutFitter is not null || go.LayoutGroup is not null;

    private static bool SubtreeHasLayoutPart(Transform t)
    {
        if (HasLayoutPart(t.GameObject))
        {
            return true;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (SubtreeHasLayoutPart(t.GetChild(i)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HoldsClip(Transform t)
    {
        if (t.GameObject.LayoutClip)
        {
            return true;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (HoldsClip(t.GetChild(i)))
            {
                return true;
            }
        }

        return false;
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

            var child = go.LayoutRect;
            if (child is not null)
            {
                SyncTree(child);
            }
        }
    }

    private static void LayoutTree(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        var fitter = go.LayoutFitter;
        if (fitter is not null && fitter.Enabled)
        {
            fitter.Fit(rect, axis);
        }

        var group = go.LayoutGroup;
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

            var child = childGo.LayoutRect;
            if (child is not null)
            {
                LayoutTree(child, axis);
            }
        }
    }
}
