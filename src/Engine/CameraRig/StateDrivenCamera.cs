using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Engine.CameraRig;

/// <summary>
/// Drives a real camera from the state of an animation state machine: each state names a virtual camera
/// (<c>_instructions</c>), and when the state changes the camera blends to the new one with the default blend,
/// position, rotation (normalised linear interpolation) and field of view together. A state with no camera keeps
/// the one that is live. A blend interrupted by another state change starts from wherever the camera is.
/// <para>
/// Runs in LateUpdate after the state machines ([UpdateOrder(100)]), so a state played in a frame moves the
/// camera in that frame; blends count scaled game time. On its first frame it cuts to the state's camera.
/// </para>
/// </summary>
[UpdateOrder(100)]
public sealed class StateDrivenCamera : Component
{
    [SerializeField] private Animator? _animatedTarget = null;
    [SerializeField] private StateCameraInstruction[] _instructions = [];
    [SerializeField] private CameraBlendDefinition _defaultBlend = new();
    [SerializeField] private Camera? _outputCamera = null;

    private VirtualCamera? _live;
    private CameraBlendDefinition? _blend;
    private float _blendElapsed;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;
    private string _followedState = string.Empty;
    private bool _placed;

    /// <summary>The state machine whose states choose the camera.</summary>
    public Animator? AnimatedTarget
    {
        get => _animatedTarget;
        set => _animatedTarget = value;
    }

    /// <summary>The blend used for every state change (a camera command sets it before it plays a state).</summary>
    public CameraBlendDefinition DefaultBlend
    {
        get => _defaultBlend ??= new CameraBlendDefinition();
        set => _defaultBlend = value ?? new CameraBlendDefinition();
    }

    public IReadOnlyList<StateCameraInstruction> Instructions => _instructions;

    /// <summary>The camera the rig moves: <c>_outputCamera</c>, else a camera on this object.</summary>
    public Camera? OutputCamera => EngineObject.Alive(_outputCamera) ? _outputCamera : _outputCamera = GetComponent<Camera>();

    /// <summary>The virtual camera the rig blends to (or holds).</summary>
    public VirtualCamera? LiveCamera => _live;

    public bool IsBlending => _blend is not null;

    /// <summary>The weight of the live camera in the running blend (1 when none runs).</summary>
    public float BlendWeight => _blend is null ? 1f : _blend.Weight(_blendElapsed / _blend.Time);

    public void SetInstructions(StateCameraInstruction[] instructions) => _instructions = instructions ?? [];

    protected internal override void Start()
    {
        if (_animatedTarget is null)
        {
            Log.Error($"StateDrivenCamera on '{Name}': _animatedTarget is not set; the camera stays where it is");
        }

        if (OutputCamera is null)
        {
            Log.Error($"StateDrivenCamera on '{Name}': no _outputCamera and no Camera on its object; nothing moves");
        }
    }

    protected internal override void LateUpdate()
    {
        var output = OutputCamera;
        if (output is null || !EngineObject.Alive(_animatedTarget))
        {
            return;
        }

        string state = _animatedTarget!.CurrentStateName;
        if (state != _followedState)
        {
            _followedState = state;
            if (CameraFor(state) is { } next && next != _live)
            {
                SwitchTo(next, output, _placed ? DefaultBlend : null);
            }
        }

        if (!EngineObject.Alive(_live))
        {
            return;
        }

        _placed = true;
        var target = _live!.Transform;
        if (_blend is null)
        {
            output.Transform.SetPositionAndRotation(target.Position, target.Rotation);
            output.FieldOfView = _live.FieldOfView;
            return;
        }

        _blendElapsed += Time.DeltaTime;
        float t = _blendElapsed / _blend.Time;
        float w = _blend.Weight(t);
        output.Transform.SetPositionAndRotation(
            Vector3.Lerp(_fromPosition, target.Position, w),
            Quaternion.Normalize(Quaternion.Lerp(_fromRotation, target.Rotation, w)));
        output.FieldOfView = _fromFieldOfView + (_live.FieldOfView - _fromFieldOfView) * w;
        if (t >= 1f)
        {
            _blend = null;
        }
    }

    private void SwitchTo(VirtualCamera next, Camera output, CameraBlendDefinition? blend)
    {
        _live = next;
        if (blend is null || blend.IsCut)
        {
            _blend = null;
            return;
        }

        _blend = blend;
        _blendElapsed = 0f;
        _fromPosition = output.Transform.Position;
        _fromRotation = output.Transform.Rotation;
        _fromFieldOfView = output.FieldOfView;
    }

    private VirtualCamera? CameraFor(string state)
    {
        foreach (var instruction in _instructions)
        {
            if (instruction is not null && instruction.State == state && EngineObject.Alive(instruction.Camera))
            {
                return instruction.Camera;
            }
        }

        return null;
    }
}
