using Engine.Core;

namespace Engine.CameraRig;

/// <summary>Which virtual camera goes with a state of the followed state machine.</summary>
public sealed class StateCameraInstruction
{
    [SerializeField] private string _state = string.Empty;
    [SerializeField] private VirtualCamera? _camera = null;

    public StateCameraInstruction()
    {
    }

    public StateCameraInstruction(string state, VirtualCamera camera)
    {
        _state = state;
        _camera = camera;
    }

    public string State => _state;

    public VirtualCamera? Camera => _camera;
}
