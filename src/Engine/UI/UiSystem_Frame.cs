using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<UiVertex> _vertices;
    private readonly UiMeshBuilder _mesh;
    private readonly List<UiDrawItem> _items = new(DrawItemsRoom);
    // Room for the pointer targets of a game's screens, so that a screen appearing mid-play (the results) grows
    // nothing when they are gathered again.
    private readonly List<HitTarget> _targets = new(SelectablesRoom);

    /// <summary>What to draw this frame, bottom first, as built by <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<UiDrawItem> DrawItems => _items;

    /// <summary>The triangles' corners the mesh items point into.</summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;

    private readonly UiOverlay _overlay;

    /// <summary>
    /// Lays the interface out and lists everything to draw, in order: canvases by sorting order, each tree
    /// depth first with children after (on top of) their parent. The window calls it once per frame when drawing.
    /// </summary>
    public void BuildDrawList()
    {
        LayoutIfChanged();
        RefreshSelectables();
        CollectFrame(withGeometry: true);
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point (pixels, y up), as laid out now.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        CollectFrame(withGeometry: false);
        return HitTest(screenPoint);
    }

    /// <summary>The object of the topmost graphic that catches the pointer at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => RaycastGraphic(screenPoint)?.GameObject;

    /// <summary>Every graphic that would catch the pointer at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        CollectFrame(withGeometry: false);
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (Hits(_targets[i], screenPoint))
            {
                results.Add(_targets[i].Graphic);
            }
        }
    }

    private Graphic? HitTest(Vector2 p)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (Hits(_targets[i], p))
            {
                return _targets[i].Graphic;
            }
        }

        return null;
    }

    private static bool Hits(HitTarget t, Vector2 p) =>
        (!t.HasClip || t.Clip.Contains(p)) && !t.Graphic.IsDestroyed && t.Graphic.IsActiveAndEnabled &&
        t.Graphic.RectTransform.ContainsScreenPoint(p);

    // Set by every change that marks the layout, and by what only the pointer's targets depend on (a canvas
    // group's raycast blocking, a graphic's raycast target, the canvases' order).
    private bool _targetsStale = true;

    /// <summary>Marks the graphics that take the pointer as to be gathered again in the component's world.</summary>
    internal static void MarkTargetsChanged(Core.Component c) => c.GameObject?.World.Ui.MarkTargetsChanged();

    internal void MarkTargetsChanged() => _targetsStale = true;

    private void CollectFrame(bool withGeometry)
    {
        _targetsStale = false;
        _targets.Clear();
        _ringTarget = null;
        if (withGeometry)
        {
            _items.Clear();
            _vertices.Clear();
            _ringTarget = FocusRingTarget;
        }

        var canvases = SortedRootCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Camera? camera = null;
            if (!canvas.IsScreenSpace)
            {
                camera = canvas.ViewCamera;
                if (camera is null)
                {
                    continue;
                }
            }

            Visit(canvas.Transform, new VisitState(1f, true, false, default, null), camera, withGeometry);
        }
    }

    private void Visit(Transform t, VisitState state, Camera? camera, bool withGeometry)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        float alpha = state.Alpha;
        bool blocks = state.Blocks;
        bool mask = false;
        var pendingViewport = state.PendingViewport;
        Graphic? graphic = null;
        bool drawsAfterChildren = false;
        var comps = go.ComponentList;
        bool ignoreParents = false;
        float groupAlpha = 1f;
        bool groupBlocks = true;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    groupAlpha *= g.Alpha;
                    groupBlocks &= g.BlocksRaycasts;
                    ignoreParents |= g.IgnoreParentGroups;
                    break;
                case Graphic gr when gr.Enabled && graphic is null:
                    graphic = gr;
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
                case ScrollRect s when s.Enabled && s.ClipToViewport:
                    pendingViewport = s.ViewRect.Transform;
                    break;
                case IDrawAfterChildren and Component { Enabled: true }:
                    drawsAfterChildren = true;
                    break;
            }
        }

        alpha = ignoreParents ? groupAlpha : alpha * groupAlpha;
        blocks = ignoreParents ? groupBlocks : blocks && groupBlocks;

        if (graphic is not null)
        {
            if (blocks && graphic.RaycastTarget)
            {
                _targets.Add(new HitTarget(graphic, state.HasClip, state.Clip));
            }

            if (withGeometry)
            {
                Emit(graphic, alpha, camera, state.HasClip, state.Clip);
            }
        }

        // Masks cut what is below them, not their own graphic.
        bool hasClip = state.HasClip;
        var clip = state.Clip;
        if (mask || pendingViewport == t)
        {
            var rect = go.LayoutRect;
            if (rect is not null && TryScreenBounds(rect, camera, out var bounds))
            {
                clip = hasClip ? clip.Intersect(bounds) : bounds;
                hasClip = true;
            }

            if (pendingViewport == t)
            {
                pendingViewport = null;
            }
        }

        var childState = new VisitState(alpha, blocks, hasClip, clip, pendingViewport);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), childState, camera, withGeometry);
        }

        if (withGeometry && drawsAfterChildren)
        {
            DrawAfterChildren(go, alpha, camera, hasClip, clip);
        }

        if (withGeometry && go == _ringTarget)
        {
            EmitFocusRing(go, alpha, camera, state.HasClip, state.Clip);
        }
    }

    private void Emit(Graphic graphic, float alpha, Camera? camera, bool hasClip, Rect clip)
    {
        var color = graphic.Color * graphic.TransitionTint;
        color.A *= alpha * graphic.TransitionAlpha;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = graphic.RectTransform;
        var r = rect.Rect;
        _mesh.Begin(rect.Transform.LocalToWorldMatrix, camera, color);
        if (graphic is TextLabel label)
        {
            if (label.Text.Length == 0 || !TryTextToScreen(r, out var toScreen))
            {
                return;
            }

            label.EnsureLayout();
            _items.Add(new UiDrawItem(UiDrawKind.Text, label, null, 0, 0, toScreen, color, clip, hasClip));
            return;
        }

        int start = _vertices.Count;
        graphic.Populate(_mesh, r);
        if (_vertices.Count > start)
        {
            _items.Add(new UiDrawItem(UiDrawKind.Mesh, graphic, graphic.TextureSprite, start, _vertices.Count - start,
                Matrix3x2.Identity, color, clip, hasClip));
        }
    }

    private void DrawAfterChildren(GameObject go, float alpha, Camera? camera, bool hasClip, Rect clip)
    {
        _overlay.Begin(camera, hasClip, clip);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawAfterChildren after && comps[i].Enabled)
            {
                after.DrawAfterChildren(_overlay, alpha);
            }
        }
    }

    /// <summary>
    /// The affine map from a label's layout space (upper-left origin, y down) to the screen, through three corners
    /// of its rectangle (exact for screen canvases, a close fit for a world canvas seen in perspective).
    /// </summary>
    private bool TryTextToScreen(Rect r, out Matrix3x2 toScreen)
    {
        toScreen = Matrix3x2.Identity;
        float w = r.Width != 0f ? r.Width : 1f;
        float h = r.Height != 0f ? r.Height : 1f;
        bool front = _mesh.ToScreen(new Vector2(r.XMin, r.YMax), out var topLeft);
        front &= _mesh.ToScreen(new Vector2(r.XMin + w, r.YMax), out var topRight);
        front &= _mesh.ToScreen(new Vector2(r.XMin, r.YMax - h), out var bottomLeft);
        if (!front)
        {
            return false;
        }

        var ax = (topRight - topLeft) / w;
        var ay = (bottomLeft - topLeft) / h;
        toScreen = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, topLeft.X, topLeft.Y);
        return true;
    }

    private bool TryScreenBounds(RectTransform rect, Camera? camera, out Rect bounds)
    {
        var r = rect.Rect;
        _mesh.Begin(rect.Transform.LocalToWorldMatrix, camera, Color.White);
        bool front = _mesh.ToScreen(r.Min, out var a);
        front &= _mesh.ToScreen(new Vector2(r.XMin, r.YMax), out var b);
        front &= _mesh.ToScreen(r.Max, out var c);
        front &= _mesh.ToScreen(new Vector2(r.XMax, r.YMin), out var d);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        bounds = new Rect(min, max - min);
        return front;
    }

    private readonly record struct VisitState(float Alpha, bool Blocks, bool HasClip, Rect Clip, Transform? PendingViewport);

    private readonly record struct HitTarget(Graphic Graphic, bool HasClip, Rect Clip);
}
