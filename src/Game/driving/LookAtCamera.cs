using Engine.Core;
using Engine.Rendering;

namespace _Project;

/// <summary>Keeps this object's forward axis pointed at the camera a camera variable holds (billboards, name tags).</summary>
public sealed class LookAtCamera : Component
{
    [SerializeField] internal CameraVariable? _camera;

    protected override void Update()
    {
        // Read every frame, so a change of camera is followed at once.
        Camera? cam = _camera?.Value;
        if (!EngineObject.Alive(cam))
        {
            return;
        }

        Transform.LookAt(cam!.Transform.Position, MathUtil.Up);
    }
}
