using _Project;
using Engine.Animation;
using Engine.Core;

/// <summary>
/// Plays a clip player's default clip from an offset when enabled (props that must not all move in step) and can
/// hold it where it is: <see cref="PauseAnimation"/> stops it at its pose, enabling again plays on at normal speed.
/// </summary>
public class LegacyAnimationController : Component
{
    [SerializeField] internal ClipPlayer? _animation;

    [SerializeField] internal bool _playOffsetAnimationAutomatically;

    [SerializeField] internal float _offset;

    [SerializeField] internal bool _canBePaused = true;

    private bool _reported;

    public void PauseAnimation()
    {
        if (_canBePaused && DefaultState() is { } state)
        {
            state.Speed = 0f;
        }
    }

    protected override void OnEnable()
    {
        if (DefaultState() is not { } state)
        {
            return;
        }

        state.Speed = 1f;
        if (_playOffsetAnimationAutomatically)
        {
            state.Time = _offset;
            _animation!.Play(state.Name);
        }
    }

    private ClipState? DefaultState()
    {
        if (!SettingsCheck.RequireOnce(this, _animation, nameof(_animation), ref _reported, "nothing is played"))
        {
            return null;
        }

        var clip = _animation.DefaultClip;
        if (clip is null)
        {
            if (!_reported)
            {
                _reported = true;
                SettingsCheck.Report(this, $"the ClipPlayer on '{_animation.Name}' has no default clip", "nothing is played");
            }

            return null;
        }

        return _animation.GetState(clip.Name);
    }
}
