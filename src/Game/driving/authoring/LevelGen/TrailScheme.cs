using Engine.Core;

namespace _Project;

/// <summary>
/// One trail colour the player can pick: the driven trail's line (and the results screen's drawing), and the
/// road's two colours, unpainted and painted. Every scheme tells painted road from unpainted by lightness, not only
/// by hue, so it reads the same for players who see red, green or blue weakly.
/// </summary>
internal sealed record TrailScheme(string Name, string Trail, string Road, string Painted)
{
    /// <summary>The schemes in the order the HUD's colour button steps through them.</summary>
    public static IReadOnlyList<TrailScheme> All { get; } =
    [
        new("Bubblegum", Trail: "#FFD6E7", Road: "#2E3142", Painted: "#FF8AB8"),
        new("Sky", Trail: "#D4F3FF", Road: "#263246", Painted: "#5ED0FF"),
        new("Sunny", Trail: "#FFF1B8", Road: "#34303F", Painted: "#FFD23F"),
        new("Snow", Trail: "#FFFFFF", Road: "#3B3F6B", Painted: "#F4F6FF"),
    ];

    public string MaterialPath => $"levels/trails/Trail{Name}.asset.json";

    public Color TrailColor => PictureLook.Hex(Trail);

    public Color RoadColor => PictureLook.Hex(Road);

    public Color PaintedColor => PictureLook.Hex(Painted);
}
