using System.Collections;
using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// Shows its target while the bound bool is true and hides it while false, with an optional animation played after
/// showing and before hiding. Each change cancels the running show or hide and starts the matching one from its
/// first step, so an interrupted hide never deactivates the target.
/// </summary>
public class ActiveHandler : ReferenceBehaviour<bool, BoolVariable, BoolReference>
{
    [SerializeField] internal GameObject? _target;

    [SerializeField] internal AnimationCoroutine? _showAnimation = new();

    [SerializeField] internal AnimationCoroutine? _hideAnimation = new();

    private Coroutine? _routine;

    protected override void OnValueChanged(bool oldValue, bool newValue)
    {
        // Stopping the routine also stops the animation it waits for, so that animation's finish is not raised.
        StopCoroutine(_routine);
        _routine = StartCoroutine(newValue ? Show() : Hide());
    }

    private IEnumerator Show()
    {
        if (EngineObject.Alive(_target))
        {
            _target!.SetActive(true);
        }

        if (_showAnimation is not null)
        {
            yield return _showAnimation.Play();
        }
    }

    private IEnumerator Hide()
    {
        if (_hideAnimation is not null)
        {
            yield return _hideAnimation.Play();
        }

        if (EngineObject.Alive(_target))
        {
            _target!.SetActive(false);
        }
    }
}
