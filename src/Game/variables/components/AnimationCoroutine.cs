using System.Collections;
using Engine.Animation;
using Engine.Core;
using Engine.Core.Events;

namespace Ferrowin.VariableObjects;

/// <summary>
/// A designer's description of an animation to play and wait for: a named clip on a clip player (waited for its
/// length in game time), or parameters of a state machine (waited for until a named animation event arrives
/// through the <see cref="AnimationEventRepeater"/> on the state machine's object).
/// </summary>
public class AnimationCoroutine
{
    public enum Type
    {
        None = 0,
        Animation = 1,
        Animator = 2,
    }

    [SerializeField] internal Type _type = Type.None;

    [SerializeField] internal ClipPlayer? _animation;

    [SerializeField] internal string? _animationName;

    [SerializeField] internal Animator? _animator;

    [SerializeField] internal string? _animatorBool;

    [SerializeField] internal bool _animatorBoolValue = true;

    [SerializeField] internal string? _animatorTrigger;

    [SerializeField] internal string? _animatorFinishedEventName;

    [SerializeField] internal BindableEvent? _onStart;

    [SerializeField] internal BindableEvent? _onFinish;

    private bool _animatorIsDone;
    private AnimationEventRepeater? _animationEventRepeater;

    /// <summary>
    /// The routine that plays the animation; run it to completion, or stop it. Kind None ends at once after
    /// raising <c>_onStart</c>, without <c>_onFinish</c>.
    /// </summary>
    public IEnumerator Play()
    {
        _onStart?.Invoke();
        switch (_type)
        {
            case Type.Animation:
                yield return PlayClip();
                break;
            case Type.Animator:
                yield return PlayStateMachine();
                break;
            default:
                yield break;
        }

        _onFinish?.Invoke();
    }

    private IEnumerator PlayClip()
    {
        if (!EngineObject.Alive(_animation))
        {
            yield break;
        }

        string name = _animationName ?? string.Empty;
        _animation!.Play(name);
        float length = _animation.GetState(name)?.Length ?? 0f;
        yield return new WaitForSeconds(length);
    }

    private IEnumerator PlayStateMachine()
    {
        if (!EngineObject.Alive(_animator))
        {
            yield break;
        }

        if (!string.IsNullOrEmpty(_animatorBool))
        {
            _animator!.SetBool(_animatorBool, _animatorBoolValue);
        }

        if (!string.IsNullOrEmpty(_animatorTrigger))
        {
            _animator!.SetTrigger(_animatorTrigger);
        }

        _animationEventRepeater = null;
        _animationEventRepeater = _animator!.GetComponent<AnimationEventRepeater>();
        if (_animationEventRepeater is null || string.IsNullOrEmpty(_animatorFinishedEventName))
        {
            yield break;
        }

        _animatorIsDone = false;
        _animationEventRepeater.onAnimationEvent.AddListener(OnAnimationEventDone);

        // Tested once per frame, as a wait-until would; a routine stopped here leaves its listener, which removes
        // itself when the finishing event next arrives.
        while (!_animatorIsDone)
        {
            yield return null;
        }
    }

    private void OnAnimationEventDone(string eventName)
    {
        if (!string.Equals(eventName, _animatorFinishedEventName, StringComparison.Ordinal))
        {
            return;
        }

        _animatorIsDone = true;
        _animationEventRepeater?.onAnimationEvent.RemoveListener(OnAnimationEventDone);
    }
}
