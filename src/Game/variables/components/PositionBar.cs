using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace _Project.UI;

/// <summary>A marker that slides along a horizontal bar: its horizontal anchors place it at a fraction of the parent's width.</summary>
public class PositionBar : Component
{
    [SerializeField] internal RectTransform? _marker;

    private bool _reported;

    /// <summary>0 puts the marker at the bar's left edge, 1 at its right; the vertical anchors stay.</summary>
    public void SetMarkerPosition(float position)
    {
        if (!SettingsCheck.RequireOnce(this, _marker, nameof(_marker), ref _reported, "the marker does not move"))
        {
            return;
        }

        _marker.AnchorMin = new Vector2(position, _marker.AnchorMin.Y);
        _marker.AnchorMax = new Vector2(position, _marker.AnchorMax.Y);
    }
}
