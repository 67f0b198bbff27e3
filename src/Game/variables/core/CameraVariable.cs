using Engine.Rendering;
using Ferrowin.VariableObjects;

/// <summary>A shared camera reference (the main camera, for canvases that follow it).</summary>
public class CameraVariable : Variable<Camera?>
{
}
