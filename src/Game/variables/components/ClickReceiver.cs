using System.Numerics;
using Engine.Core;
using Engine.Core.Events;
using Engine.Physics;
using Engine.Tweening;

namespace _Project;

/// <summary>
/// Something to tap once: the first press on its collider raises its signals, bumps it and then removes it. Later
/// taps are ignored. <see cref="Trigger"/> from a bindable event raises the signals without the bump, and the
/// object stays.
/// </summary>
public class ClickReceiver : Component, IPressHandler
{
    [SerializeField] internal float _bumpScale = 0.7f;

    public BindableEvent? _callback;

    [SerializeField] internal EventObject?[] _eventsToTrigger = [];

    internal bool _triggered;

    public void Trigger()
    {
        _triggered = true;
        _callback?.Invoke();
        TriggerEvents();
    }

    public void OnPressStart()
    {
        if (_triggered)
        {
            return;
        }

        Trigger();
        Animate();
    }

    public void OnPressEnd()
    {
    }

    internal void TriggerEvents()
    {
        var events = _eventsToTrigger ?? [];
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i] is { } e && e.IsAlive)
            {
                e.Invoke();
            }
        }
    }

    internal void Animate()
    {
        var go = GameObject;
        World.Tweens.Sequence()
            .Append(Transform.TweenPunchScale(new Vector3(_bumpScale, _bumpScale, _bumpScale), 0.3f, 2, 1f))
            .AppendCallback(() => Destroy(go));
    }
}
