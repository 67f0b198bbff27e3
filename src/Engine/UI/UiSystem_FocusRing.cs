using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The focus ring: a rounded band around the selected widget, drawn right after the widget and its children (so
/// later siblings, a dialog over it, still cover it), cut by the same scroll views and masks, faded by the same
/// groups. It shows only while <see cref="FocusVisible"/> and the selection is usable by keys and the pad.
/// </summary>
public sealed partial class UiSystem
{
    private const int RingCornerSegments = 6;

    private GameObject? _ringTarget;

    /// <summary>The ring's colour.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>The band's width, in the widget's canvas units.</summary>
    public float FocusRingThickness { get; set; } = 8f;

    /// <summary>The gap between the widget's rectangle and the band, in canvas units.</summary>
    public float FocusRingOffset { get; set; } = 6f;

    /// <summary>The radius of the band's inner corners, in canvas units.</summary>
    public float FocusRingCornerRadius { get; set; } = 16f;

    /// <summary>Whether a focus ring is drawn this frame, and around what.</summary>
    public GameObject? FocusRingTarget => FocusVisible ? UsableSelected()?.GameObject : null;

    private void EmitFocusRing(GameObject go, float alpha, Camera? camera, bool hasClip, Rect clip)
    {
        var selectable = go.GetComponent<Selectable>();
        var source = selectable?.TargetGraphic ?? go.GetComponent<Graphic>();
        var rect = go.GetComponent<RectTransform>();
        if (source is null || rect is null || FocusRingThickness <= 0f)
        {
            return;
        }

        var color = FocusRingColor;
        color.A *= alpha;
        if (color.A <= 0f)
        {
            return;
        }

        int start = _vertices.Count;
        _mesh.Begin(rect.Transform.LocalToWorldMatrix, camera, color);
        BuildRing(rect.Rect, FocusRingOffset, FocusRingThickness, FocusRingCornerRadius, _mesh);
        if (_vertices.Count > start)
        {
            _items.Add(new UiDrawItem(UiDrawKind.FocusRing, source, null, start, _vertices.Count - start, Matrix3x2.Identity,
                color, clip, hasClip));
        }
    }

    /// <summary>A band from <paramref name="offset"/> to offset + thickness outside a rectangle, its corners rounded.</summary>
    private static void BuildRing(Rect r, float offset, float thickness, float radius, UiMeshBuilder mesh)
    {
        var uv = new Vector2(0.5f, 0.5f);
        float inner = MathF.Max(0f, radius);
        float outer = inner + thickness;

        // Corners' centres, inset so that a radius of zero gives the plain rectangle grown by the offset.
        float x0 = r.XMin - offset + inner, x1 = r.XMax + offset - inner;
        float y0 = r.YMin - offset + inner, y1 = r.YMax + offset - inner;
        if (x1 < x0)
        {
            x0 = x1 = (x0 + x1) * 0.5f;
        }

        if (y1 < y0)
        {
            y0 = y1 = (y0 + y1) * 0.5f;
        }

        Vector2 prevIn = default, prevOut = default, firstIn = default, firstOut = default;
        for (int corner = 0; corner < 4; corner++)
        {
            // Counter-clockwise from the upper-right corner.
            var centre = corner switch
            {
                0 => new Vector2(x1, y1),
                1 => new Vector2(x0, y1),
                2 => new Vector2(x0, y0),
                _ => new Vector2(x1, y0),
            };
            for (int k = 0; k <= RingCornerSegments; k++)
            {
                float angle = (corner + k / (float)RingCornerSegments) * MathF.PI * 0.5f;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                var pIn = centre + dir * inner;
                var pOut = centre + dir * outer;
                if (corner == 0 && k == 0)
                {
                    firstIn = pIn;
                    firstOut = pOut;
                }
                else
                {
                    mesh.AddQuad(prevIn, uv, prevOut, uv, pOut, uv, pIn, uv);
                }

                prevIn = pIn;
                prevOut = pOut;
            }
        }

        mesh.AddQuad(prevIn, uv, prevOut, uv, firstOut, uv, firstIn, uv);
    }
}
