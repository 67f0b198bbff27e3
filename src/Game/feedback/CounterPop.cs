using System.Numerics;
using Engine.Tweening;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Pops a counter (a short punch of its scale) each time the bound number rises, as coins land in the balance.
/// Counters sit in screen corners with their pivot there, which would make them swell away from the corner; the
/// pivot moves to the centre when the counter starts, without moving it, so the pop grows about the middle.
/// </summary>
public sealed class CounterPop : ReferenceBehaviour<int, IntVariable, IntReference>
{
    /// <summary>How much larger the counter gets at the top of a pop, as a share of its size.</summary>
    public float punch = 0.18f;

    /// <summary>Seconds a pop lasts.</summary>
    public float duration = 0.25f;

    private Tween? _pop;
    private float _popPunch;
    private float _popDuration;
    private Vector3 _restScale = Vector3.One;
    private bool _started;

    // Made with the counter and stopped, so that a coin only replays it: a counter shown only on the results
    // screen starts in a frame of play.
    protected override void OnBuilt()
    {
        _restScale = Transform.LocalScale;
        makePop().Kill();
    }

    protected override void Start()
    {
        GetComponent<RectTransform>().SetPivot(new Vector2(0.5f, 0.5f));
        if (_pop is null || Transform.LocalScale != _restScale)
        {
            _restScale = Transform.LocalScale;
            makePop().Kill();
        }

        _started = true;
    }

    protected override void OnValueChanged(int oldValue, int newValue)
    {
        if (!_started || newValue <= oldValue || !IsActiveAndEnabled)
        {
            return;
        }

        // Each coin restarts the pop from rest: a stream of coins keeps it lively without letting it grow. The one
        // pop is made on the first coin and replayed for the others.
        _pop?.Kill();
        Transform.LocalScale = _restScale;
        if (_pop is null || _popPunch != punch || _popDuration != duration)
        {
            makePop();
        }
        else
        {
            _pop.Restart();
        }
    }

    private Tween makePop()
    {
        _popPunch = punch;
        _popDuration = duration;
        _pop = Transform.TweenPunchScale(_restScale * punch, duration, 4, 0.5f);
        return _pop;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _pop?.Kill();
        if (_started)
        {
            Transform.LocalScale = _restScale;
        }
    }
}
