using Engine.Core;
using Engine.Core.Events;
using Engine.Physics;

namespace _Project;

/// <summary>
/// Something to press and hold: signals when a press on its collider starts, every frame while it lasts, and when it
/// ends (the end comes to this object wherever the pointer is released).
/// </summary>
public class HoldReceiver : Component, IPressHandler
{
    [SerializeField] internal EventObject? _onItemHold;

    [SerializeField] internal EventObject? _onItemHoldStart;

    [SerializeField] internal EventObject? _onItemHoldEnd;

    public BindableEvent? startHold;

    public BindableEvent? endHold;

    internal bool _isHeld;

    public void OnPressStart()
    {
        _isHeld = true;
        startHold?.Invoke();
        if (_onItemHoldStart is not null && _onItemHoldStart.IsAlive)
        {
            _onItemHoldStart.Invoke();
        }
    }

    public void OnPressEnd()
    {
        _isHeld = false;
        if (_onItemHoldEnd is not null && _onItemHoldEnd.IsAlive)
        {
            _onItemHoldEnd.Invoke();
        }

        endHold?.Invoke();
    }

    protected override void Update()
    {
        if (_isHeld && _onItemHold is not null && _onItemHold.IsAlive)
        {
            _onItemHold.Invoke();
        }
    }
}
