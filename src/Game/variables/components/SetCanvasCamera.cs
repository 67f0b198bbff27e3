using _Project;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ferrowin.VariableObjects;

/// <summary>Makes a canvas render with the camera a camera setting holds, so a canvas follows the camera variable.</summary>
public class SetCanvasCamera : ReferenceBehaviour<Camera?, CameraVariable, CameraReference>
{
    [SerializeField] internal Canvas? _canvas;

    private bool _reported;

    protected override void OnValueChanged(Camera? oldValue, Camera? newValue)
    {
        if (!SettingsCheck.RequireOnce(this, _canvas, nameof(_canvas), ref _reported, "the canvas does not follow the camera"))
        {
            return;
        }

        _canvas.WorldCamera = newValue;
    }
}
