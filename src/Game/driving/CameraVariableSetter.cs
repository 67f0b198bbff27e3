using Engine.Core;
using Engine.Rendering;

namespace _Project;

/// <summary>Publishes the camera on this object in a camera variable, so other components reach it without a link.</summary>
public sealed class CameraVariableSetter : Component
{
    [SerializeField] internal CameraVariable? _cameraVariable;

    protected override void Start()
    {
        if (_cameraVariable is null)
        {
            SettingsCheck.Report(this, "_cameraVariable is not set", "the camera is not published");
            return;
        }

        _cameraVariable.Value = GetComponent<Camera>();
    }
}
