namespace Engine.UI;

/// <summary>What a draw item holds.</summary>
public enum UiDrawKind
{
    /// <summary>Triangles in the frame's vertex list, textured with the item's sprite (white when none).</summary>
    Mesh,

    /// <summary>A text label's glyphs, placed by the item's text-to-screen matrix.</summary>
    Text,
}
