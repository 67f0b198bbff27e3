using Engine.Core;
using Engine.Data;

namespace Engine.CameraRig;

/// <summary>
/// A camera pose the rig can hand to the real camera: where it stands and looks (its transform) and its field of
/// view. It draws nothing itself; a <see cref="StateDrivenCamera"/> moves the real camera to it, blending.
/// </summary>
public sealed class VirtualCamera : Component
{
    [ValidRange(1, 179, Clamp = true)]
    [SerializeField] private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }
}
