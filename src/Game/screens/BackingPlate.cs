using Engine.Core;
using Engine.UI;

namespace _Project;

/// <summary>
/// A plate drawn behind a label that lies over a changing background (the countdown over road and ground), so
/// the label keeps its contrast whatever is behind it. It follows the label's alpha and scale every frame, so it
/// fades and punches with the label's own animation; it fades at <see cref="Pace"/> times the label's pace, so a
/// label half faded in already stands on the whole plate (the countdown spends most of its time fading).
/// </summary>
public sealed class BackingPlate : Component
{
    private const float Pace = 3f;

    public Graphic? source;

    /// <summary>The plate's alpha while the label is fully shown.</summary>
    public float opacity = 0.85f;

    private Graphic? plate;

    protected override void Start()
    {
        plate = GetComponent<Graphic>();
        if (!SettingsCheck.Require(this, source, nameof(source), "the plate stays as it is") ||
            !SettingsCheck.Require(this, plate, "a Graphic (on the same object)", "the plate stays as it is"))
        {
            Enabled = false;
        }
    }

    // After the frame's tweens have moved the label.
    protected override void LateUpdate()
    {
        plate!.Alpha = MathF.Min(1f, source!.Alpha * Pace) * opacity;
        Transform.LocalScale = source.Transform.LocalScale;
    }
}
