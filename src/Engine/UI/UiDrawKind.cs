namespace Engine.UI;

/// <summary>What a draw item holds.</summary>
public enum UiDrawKind
{
    /// <summary>Triangles in the frame's vertex list, textured with the item's sprite (white when none).</summary>
    Mesh,

    /// <summary>A text label's glyphs, placed by the item's text-to-screen matrix.</summary>
    Text,

    /// <summary>
    /// The focus ring around the selected widget: untextured triangles in the frame's vertex list, as a mesh; its
    /// source is the widget's target graphic.
    /// </summary>
    FocusRing,
}
