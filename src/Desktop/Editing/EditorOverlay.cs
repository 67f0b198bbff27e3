/*
 * Paints the editor's layer over an already drawn scene, using raylib calls and a text helper.
 * Draw reads the handles, hover, drag, insert preview and message that the controller's last
 * Update left behind, and changes none of them. World positions go through the editing camera to
 * bottom-left screen pixels, then through ToWindow to raylib's top-left ones. Only label and title
 * strings are cached between frames.
 */
using System.Globalization;
using System.Numerics;
using _Project.TrackEditing;
using Desktop.Rendering;
using Engine.Core;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Editing;

/// <summary>
/// Draws what the editor adds over the scene: this frame's debug lines (the track's centre line, the builders'
/// curves), the handles, the spot where a double-click would add an anchor, the help and the latest message.
/// Window only. The view is straight down, so the lines are drawn flat on the screen, as wide as they need to be
/// to read.
/// </summary>
internal sealed class EditorOverlay : IDisposable
{
    /// <summary>
    /// DrawPanel sizes the panel from this array's length, but EditingController.TopInsetPixels is
    /// a separate constant. Adding a line here means raising that too, or framing will put the
    /// track under the help.
    /// </summary>
    public static readonly string[] Help =
    [
        "Left-drag an anchor: move it",
        "A, or double-click the track: add an anchor there",
        "Delete, or right-click an anchor: remove it",
        "Right-drag or arrows: pan    Wheel: zoom    F: frame the track",
        "Ctrl+S: save the scene and its road    Esc: quit",
    ];

    private const float TextSize = 18f;
    private const float SmallText = 14f;
    private const float LineWidth = 2f;
    private const float AnchorRadius = 7f;

    /// <summary>
    /// Channels are red, green, blue, alpha; an alpha of 200 lets the scene show faintly through
    /// the panel.
    /// </summary>
    private static readonly Color PanelColour = new(16, 20, 28, 200);
    private static readonly Color TextColour = new(235, 238, 245, 255);
    private static readonly Color DimText = new(170, 180, 195, 255);
    private static readonly Color WarningText = new(255, 208, 110, 255);
    private static readonly Color AnchorFill = new(250, 250, 250, 255);
    private static readonly Color AnchorEdge = new(20, 24, 32, 255);
    private static readonly Color HoverFill = new(255, 214, 64, 255);
    private static readonly Color DragFill = new(255, 140, 40, 255);
    private static readonly Color StartFill = new(120, 230, 140, 255);
    private static readonly Color BuilderFill = new(230, 90, 90, 255);
    private static readonly Color PreviewColour = new(255, 255, 255, 200);

    /// <summary>
    /// Owned by the overlay once passed in: Dispose releases it, so the caller must not go on using
    /// it afterwards.
    /// </summary>
    private readonly EditorText _text;
    /// <summary>
    /// Entry i holds the text of number i; Label extends it on demand.
    /// </summary>
    private readonly List<string> _labels = new();
    private string _title = string.Empty;
    private string _titleSource = string.Empty;
    private bool _titleUnsaved;

    public EditorOverlay(EditorText text)
    {
        _text = text;
    }

    public void Draw(World world, TrackEditSession session, EditingController controller, EditingCamera camera, int width, int height)
    {
        // Later calls cover earlier ones: lines lie under the handles, and the panel and message
        // stay readable on top of everything.
        DrawLines(world.DebugLines, camera, height);
        DrawHandles(controller, camera, height);
        if (controller.InsertPreview is { } preview)
        {
            var at = ToWindow(camera.ToScreen(preview.Point), height);
            Raylib.DrawCircleLinesV(at, AnchorRadius, PreviewColour);
            Raylib.DrawLineEx(at - new Vector2(4f, 0f), at + new Vector2(4f, 0f), 1.5f, PreviewColour);
            Raylib.DrawLineEx(at - new Vector2(0f, 4f), at + new Vector2(0f, 4f), 1.5f, PreviewColour);
        }

        DrawPanel(session, controller, width, height);
    }

    public void Dispose() => _text.Dispose();

    private static void DrawLines(DebugLines lines, EditingCamera camera, int height)
    {
        foreach (var line in lines.Lines)
        {
            var from = ToWindow(camera.ToScreen(line.From), height);
            var to = ToWindow(camera.ToScreen(line.To), height);
            Raylib.DrawLineEx(from, to, LineWidth, RaylibColors.ToRaylib(line.Color));
        }
    }

    private void DrawHandles(EditingController controller, EditingCamera camera, int height)
    {
        var handles = controller.Handles;
        // Runs backwards so that the first handles are painted last. Path anchors come first in
        // the list, so they cover builder anchors at the same spot, which matches the controller's
        // picking, where the earlier handle wins a tie.
        for (int i = handles.Count - 1; i >= 0; i--)
        {
            var h = handles[i];
            var at = ToWindow(camera.ToScreen(h.Position), height);
            bool hovered = i == controller.Hovered;
            bool dragged = i == controller.Dragged;
            // Builder anchors are squares without a number, which sets them apart from the round,
            // numbered path anchors.
            if (!h.IsPathAnchor)
            {
                float half = hovered || dragged ? 6f : 4.5f;
                var box = new Rectangle(at.X - half, at.Y - half, 2f * half, 2f * half);
                Raylib.DrawRectangleRec(box, dragged ? DragFill : hovered ? HoverFill : BuilderFill);
                Raylib.DrawRectangleLinesEx(box, 1.5f, AnchorEdge);
                continue;
            }

            float radius = hovered || dragged ? AnchorRadius + 2f : AnchorRadius;
            // Dragging outranks hovering, since the dragged handle is also the hovered one; the
            // start colour of anchor 0 shows only when neither applies.
            var fill = dragged ? DragFill : hovered ? HoverFill : h.Index == 0 ? StartFill : AnchorFill;
            // The outline is a larger dark disc beneath the fill, so it must be drawn first.
            Raylib.DrawCircleV(at, radius + 1.5f, AnchorEdge);
            Raylib.DrawCircleV(at, radius, fill);
            _text.Draw(Label(h.Index), at + new Vector2(radius + 3f, -radius - 6f), SmallText, TextColour);
        }
    }

    private void DrawPanel(TrackEditSession session, EditingController controller, int width, int height)
    {
        const float pad = 10f;
        float line = TextSize + 4f;
        // One extra row is for the title: with five help lines, 2 * 10 + 22 * 6 = 152 pixels.
        float panelHeight = pad * 2f + line * (EditorOverlay.Help.Length + 1);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, Math.Min(width, 560), panelHeight), PanelColour);
        _text.Draw(Title(session), new Vector2(pad, pad), TextSize, session.HasUnsavedChanges ? WarningText : TextColour);
        for (int i = 0; i < Help.Length; i++)
        {
            _text.Draw(Help[i], new Vector2(pad, pad + line * (i + 1)), TextSize, DimText);
        }

        if (controller.Message.Length > 0)
        {
            var size = _text.Measure(controller.Message, TextSize);
            // Placed up from the bottom edge: in a 720-pixel window the text starts at 688 and its
            // box spans 683 to 715.
            float y = height - line - pad;
            Raylib.DrawRectangleRec(new Rectangle(0, y - pad * 0.5f, Math.Min(width, size.X + 2f * pad), line + pad), PanelColour);
            _text.Draw(controller.Message, new Vector2(pad, y), TextSize, TextColour);
        }
    }

    private string Title(TrackEditSession session)
    {
        bool unsaved = session.HasUnsavedChanges;
        // Rebuilds the string only when the scene name's reference or the unsaved state changes,
        // avoiding an allocation each frame. An equal name in another string object merely costs
        // one rebuild.
        if (!ReferenceEquals(_titleSource, session.SceneFile) || unsaved != _titleUnsaved)
        {
            _titleSource = session.SceneFile;
            _titleUnsaved = unsaved;
            _title = $"Editing {session.SceneFile}{(unsaved ? "  (unsaved changes)" : string.Empty)}";
        }

        return _title;
    }

    private string Label(int index)
    {
        // Fills every gap up to the index, keeping position and number equal: asking an empty list
        // for 2 adds "0", "1" and "2". The index must not be negative, as the lookup below would
        // throw.
        while (_labels.Count <= index)
        {
            _labels.Add(_labels.Count.ToString(CultureInfo.InvariantCulture));
        }

        return _labels[index];
    }

    // Screen points have their origin bottom-left; the window's pixels top-left.
    private static Vector2 ToWindow(Vector2 screen, int height) => new(screen.X, height - screen.Y);
}
