using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public sealed partial class UiSystem
{
    private GameObject? _hovered;
    private bool _pressActive;
    private GameObject? _pressTarget;
    private GameObject? _pressOwner;
    private bool _pressOnWidget;
    private GameObject? _dragTarget;
    private bool _dragging;
    private bool _eligibleForClick;
    private bool _useDragThreshold;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    /// <summary>The object of the topmost pointer target under the pointer this frame, or null.</summary>
    public GameObject? PointerTarget { get; private set; }

    /// <summary>Whether the pointer is over a graphic that catches it this frame.</summary>
    public bool IsPointerOverUi => PointerTarget is not null;

    /// <summary>The object that received the current press (down, then up), or null.</summary>
    public GameObject? PressedObject => _pressActive ? _pressTarget : null;

    /// <summary>
    /// Whether the current press began on a widget that takes presses (a button, a slider, a scroll view, a
    /// <see cref="PressCatcher"/>). Such a press is the interface's until it is released, wherever the pointer
    /// moves meanwhile and even if the widget goes away; the game's own reading of the pointer (steering) leaves it
    /// alone. A press that began on open screen is not, even if it slides over a widget later.
    /// </summary>
    public bool PressBeganOnWidget => _pressActive && _pressOnWidget;

    /// <summary>The widget the current press began on, while it is alive; null for a press on open screen.</summary>
    public GameObject? PressOwner => PressBeganOnWidget && _pressOwner is { IsAlive: true } owner ? owner : null;

    /// <summary>The object being dragged, or null.</summary>
    public GameObject? DraggedObject => _dragging ? _dragTarget : null;

    /// <summary>How far a press must move, as a fraction of the screen's shorter side, before it becomes a drag.</summary>
    public float DragThresholdFraction { get; set; } = 0.02f;

    /// <summary>The drag threshold in pixels on the current screen.</summary>
    public float DragThreshold => DragThresholdFraction * Math.Min(_world.Input.ScreenWidth, _world.Input.ScreenHeight);

    private void RoutePointer()
    {
        var input = _world.Input;
        var position = input.PointerPosition;
        var hit = HitTest(position);
        var target = hit?.GameObject;
        PointerTarget = target;

        var data = new PointerEventData
        {
            Position = position,
            Delta = position - _lastPosition,
            PressPosition = _pressActive ? _pressPosition : position,
            Button = PointerButton.Primary,
            Target = target,
            UseDragThreshold = true,
        };

        UpdateHover(target, data);

        if (input.PointerDown)
        {
            BeginPress(target, ref data);
        }
        else if (input.PointerHeld && _pressActive)
        {
            ContinuePress(position, data);
        }

        if (input.PointerUp && _pressActive)
        {
            EndPress(target, data);
        }

        if (input.ScrollDelta != 0f && target is not null)
        {
            data.ScrollDelta = input.ScrollDelta;
            var scrollTarget = FindHandler(target, UiEvent.Scroll);
            if (scrollTarget is not null)
            {
                Send(scrollTarget, UiEvent.Scroll, ref data);
            }
        }

        _lastPosition = position;
    }

    private void UpdateHover(GameObject? target, PointerEventData data)
    {
        if (target == _hovered)
        {
            return;
        }

        // Exits go to the old object and its ancestors up to the one both share; enters to the new side.
        var common = CommonAncestor(_hovered, target);
        for (var t = _hovered is not null && _hovered.IsAlive ? _hovered.Transform : null; t is not null && t != common; t = t.Parent)
        {
            Send(t.GameObject, UiEvent.PointerExit, ref data);
        }

        for (var t = target?.Transform; t is not null && t != common; t = t.Parent)
        {
            Send(t.GameObject, UiEvent.PointerEnter, ref data);
        }

        _hovered = target;
    }

    private void BeginPress(GameObject? target, ref PointerEventData data)
    {
        _pressActive = true;
        _pressPosition = data.Position;
        data.PressPosition = data.Position;
        _eligibleForClick = true;
        _dragging = false;
        _useDragThreshold = true;

        _dragTarget = target is null ? null : FindHandler(target, UiEvent.Drag);
        if (_dragTarget is not null)
        {
            Send(_dragTarget, UiEvent.InitializePotentialDrag, ref data);
            _useDragThreshold = data.UseDragThreshold;
        }

        _pressTarget = null;
        if (target is not null)
        {
            _pressTarget = FindHandler(target, UiEvent.PointerDown);
            if (_pressTarget is not null)
            {
                Send(_pressTarget, UiEvent.PointerDown, ref data);
            }
            else
            {
                _pressTarget = FindHandler(target, UiEvent.PointerClick);
            }
        }

        _pressOwner = _pressTarget ?? _dragTarget;
        _pressOnWidget = _pressOwner is not null;

        // Pressing something selectable selects it; pressing anything else clears the selection.
        SetSelected(target is null ? null : FindSelectable(target));
    }

    private void ContinuePress(Vector2 position, PointerEventData data)
    {
        if (!_dragging && _dragTarget is not null &&
            (!_useDragThreshold || Vector2.Distance(position, _pressPosition) >= DragThreshold))
        {
            _dragging = true;
            Send(_dragTarget, UiEvent.BeginDrag, ref data);

            // A drag taken by something else (a list under a button) cancels the press on the button.
            if (_pressTarget is not null && _pressTarget != _dragTarget)
            {
                Send(_pressTarget, UiEvent.PointerUp, ref data);
                _pressTarget = null;
                _eligibleForClick = false;
            }
        }

        if (_dragging && _dragTarget is not null && data.Delta != Vector2.Zero)
        {
            Send(_dragTarget, UiEvent.Drag, ref data);
        }
    }

    private void EndPress(GameObject? target, PointerEventData data)
    {
        var pressed = _pressTarget;
        if (pressed is not null)
        {
            Send(pressed, UiEvent.PointerUp, ref data);
            var clickTarget = target is null ? null : FindHandler(target, UiEvent.PointerClick);
            if (_eligibleForClick && clickTarget == pressed)
            {
                Send(pressed, UiEvent.PointerClick, ref data);
            }
        }

        if (_dragging && _dragTarget is not null)
        {
            Send(_dragTarget, UiEvent.EndDrag, ref data);
        }

        _pressActive = false;
        _pressTarget = null;
        _pressOwner = null;
        _pressOnWidget = false;
        _dragTarget = null;
        _dragging = false;
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed)
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The object itself or its nearest ancestor that has an enabled handler of the event.</summary>
    private static GameObject? FindHandler(GameObject start, UiEvent e)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.GameObject, e))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static GameObject? FindSelectable(GameObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return s.IsInteractable() ? t.GameObject : null;
            }
        }

        return null;
    }

    private static bool HasHandler(GameObject go, UiEvent e)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsActiveAndEnabled && Handles(comps[i], e))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Handles(Component c, UiEvent e) => e switch
    {
        UiEvent.PointerEnter => c is IPointerEnterHandler,
        UiEvent.PointerExit => c is IPointerExitHandler,
        UiEvent.PointerDown => c is IPointerDownHandler,
        UiEvent.PointerUp => c is IPointerUpHandler,
        UiEvent.PointerClick => c is IPointerClickHandler,
        UiEvent.InitializePotentialDrag => c is IInitializePotentialDragHandler,
        UiEvent.BeginDrag => c is IBeginDragHandler,
        UiEvent.Drag => c is IDragHandler,
        UiEvent.EndDrag => c is IEndDragHandler,
        UiEvent.Scroll => c is IScrollHandler,
        _ => false,
    };

    /// <summary>Calls the event on every enabled component of a live, active object that handles it.</summary>
    private void Send(GameObject go, UiEvent e, ref PointerEventData data)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, e))
            {
                continue;
            }

            try
            {
                Dispatch(c, e, ref data);
            }
            catch (Exception ex) when (!_world.Options.RethrowExceptions)
            {
                _world.ReportException(c, e.ToString(), ex);
            }

            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }
        }
    }

    private static void Dispatch(Component c, UiEvent e, ref PointerEventData data)
    {
        switch (e)
        {
            case UiEvent.PointerEnter:
                ((IPointerEnterHandler)c).OnPointerEnter(data);
                break;
            case UiEvent.PointerExit:
                ((IPointerExitHandler)c).OnPointerExit(data);
                break;
            case UiEvent.PointerDown:
                ((IPointerDownHandler)c).OnPointerDown(data);
                break;
            case UiEvent.PointerUp:
                ((IPointerUpHandler)c).OnPointerUp(data);
                break;
            case UiEvent.PointerClick:
                ((IPointerClickHandler)c).OnPointerClick(data);
                break;
            case UiEvent.InitializePotentialDrag:
                ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(ref data);
                break;
            case UiEvent.BeginDrag:
                ((IBeginDragHandler)c).OnBeginDrag(data);
                break;
            case UiEvent.Drag:
                ((IDragHandler)c).OnDrag(data);
                break;
            case UiEvent.EndDrag:
                ((IEndDragHandler)c).OnEndDrag(data);
                break;
            case UiEvent.Scroll:
                ((IScrollHandler)c).OnScroll(data);
                break;
        }
    }
}
