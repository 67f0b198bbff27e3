using Engine.Rendering;
using Ferrowin.VariableObjects;

/// <summary>A camera setting: a constant or a <see cref="CameraVariable"/>.</summary>
public class CameraReference : Reference<Camera?, CameraVariable>
{
    public CameraReference()
    {
    }

    public CameraReference(Camera? value)
        : base(value)
    {
    }

    public CameraReference(CameraVariable? variable)
        : base(variable)
    {
    }
}
