using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Focus navigation by keyboard and gamepad: the arrows, the d-pad and the left stick move the selection to the
/// nearest usable widget in that direction, Tab and Shift+Tab step through the widgets in the order of the tree,
/// Enter, Space and A press the selected widget, Escape and B press the screen's back button. A widget is usable
/// when it is active, interactable, navigable, not fully transparent and has an area on screen.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Selectable> _navOrder = new();
    private readonly List<Rect> _navBounds = new();
    private readonly List<BackButton> _backButtons = new(8);
    private GameObject? _lastSelected;
    private GameObject? _revealPending;
    private MoveDirection _heldDirection;
    private MoveDirection _stickDirection;
    private double _nextRepeatAt;

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public float NavigationRepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public float NavigationRepeatInterval { get; set; } = 0.12f;

    /// <summary>How far the left stick must lean along an axis (0..1) to count as a direction.</summary>
    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>
    /// Whether the focus was last moved by keys or the pad rather than by the pointer: the focus ring shows only then,
    /// as a browser shows focus after Tab but not after a click. A press of the pointer clears it; a navigation key
    /// sets it.
    /// </summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>
    /// Whether Escape or B pressed a screen's back button this frame, so that a component reading the same key in its
    /// Update (the pause) leaves it to the screen that took it.
    /// </summary>
    public bool BackPressedThisFrame { get; private set; }

    /// <summary>The selected widget when keys and the pad can act on it, else null.</summary>
    public Selectable? FocusedSelectable => UsableSelected();

    /// <summary>
    /// Whether this screen has a widget that keys and the pad can reach. While it has, the arrow keys belong to the
    /// interface; the desktop host then stops turning them into the held halves of the screen that steer.
    /// </summary>
    public bool TakesNavigationKeys
    {
        get
        {
            for (int i = 0; i < _selectables.Count; i++)
            {
                if (IsUsable(_selectables[i], out _))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Makes an object the selected one, as <see cref="SetSelected(GameObject?)"/> does, and with
    /// <paramref name="scrollIntoView"/> scrolls every scroll view around it so that it can be seen (once the layout
    /// is up to date, so a widget made this frame works too).
    /// </summary>
    public void SetSelected(GameObject? go, bool scrollIntoView)
    {
        SetSelected(go);
        _revealPending = scrollIntoView ? SelectedObject : null;
    }

    internal void Register(BackButton back)
    {
        if (!_backButtons.Contains(back))
        {
            _backButtons.Add(back);
        }
    }

    internal void Unregister(BackButton back) => _backButtons.Remove(back);

    /// <summary>Runs after the pointer was routed, before physics and Update.</summary>
    private void Navigate()
    {
        var input = _world.Input;
        BackPressedThisFrame = false;
        if (input.PointerDown)
        {
            FocusVisible = false;
        }

        if (SelectedObject is { IsAlive: true } selected && selected.GetComponent<Selectable>() is { KeepsKeys: true })
        {
            // A field being typed into keeps Enter, Escape and the arrows for itself.
            _heldDirection = MoveDirection.None;
            return;
        }

        if (!input.HasFocus)
        {
            _heldDirection = MoveDirection.None;
            return;
        }

        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.B))
        {
            PressBack();
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.A))
        {
            PressSelected();
        }
        else if (input.GetKeyDown(Key.Tab))
        {
            Step(input.GetKey(Key.Shift) ? -1 : 1);
        }

        var direction = PressedDirection(input);
        double now = _world.Time.UnscaledTimeAsDouble;
        if (direction != MoveDirection.None)
        {
            _heldDirection = direction;
            _nextRepeatAt = now + NavigationRepeatDelay;
            Move(direction);
        }
        else if (_heldDirection != MoveDirection.None && IsHeld(input, _heldDirection))
        {
            if (now >= _nextRepeatAt)
            {
                _nextRepeatAt = now + NavigationRepeatInterval;
                Move(_heldDirection);
            }
        }
        else
        {
            _heldDirection = MoveDirection.None;
        }

        RevealPending();
    }

    /// <summary>Scrolls the pending widget into view in every scroll view around it, once.</summary>
    private void RevealPending()
    {
        var go = _revealPending;
        _revealPending = null;
        if (go is null || !go.IsAlive || !go.ActiveInHierarchy || go.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        float margin = FocusRingOffset + FocusRingThickness;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var scroll = t.GameObject.GetComponent<ScrollRect>();
            if (scroll is not null && scroll.IsActiveAndEnabled)
            {
                scroll.ScrollIntoView(rect, margin);
            }
        }
    }

    private void PressBack()
    {
        for (int i = _backButtons.Count - 1; i >= 0; i--)
        {
            var button = _backButtons[i].Button;
            if (_backButtons[i].IsActiveAndEnabled && button is not null && button.IsActiveAndEnabled && button.IsInteractable())
            {
                button.Submit();
                BackPressedThisFrame = true;
                return;
            }
        }
    }

    private void PressSelected()
    {
        var current = UsableSelected();
        if (current is null)
        {
            FocusVisible = true;
            SelectFirst();
            return;
        }

        FocusVisible = true;
        current.Submit();
    }

    /// <summary>Tab order: the usable widgets in tree order, canvases by sorting order; wraps at both ends.</summary>
    private void Step(int by)
    {
        if (!BeginMove(out var current))
        {
            return;
        }

        CollectNavigable();
        int count = _navOrder.Count;
        if (count == 0)
        {
            return;
        }

        int at = _navOrder.IndexOf(current!);
        int next = at < 0 ? (by > 0 ? 0 : count - 1) : ((at + by) % count + count) % count;
        SetSelected(_navOrder[next].GameObject, scrollIntoView: true);
    }

    private void Move(MoveDirection direction)
    {
        if (!BeginMove(out var current))
        {
            return;
        }

        if (current is Slider slider && slider.TakeMove(direction))
        {
            return;
        }

        CollectNavigable();
        int from = _navOrder.IndexOf(current!);
        if (from < 0)
        {
            return;
        }

        int best = NearestInDirection(from, direction);
        if (best >= 0)
        {
            SetSelected(_navOrder[best].GameObject, scrollIntoView: true);
        }
    }

    /// <summary>
    /// The common start of a move: makes the focus visible. With no usable selection it selects a first widget; when
    /// the focus was hidden (the pointer was used last) it only shows where it is. True when the move should go on.
    /// </summary>
    private bool BeginMove(out Selectable? current)
    {
        bool wasVisible = FocusVisible;
        FocusVisible = true;
        current = UsableSelected();
        if (current is null)
        {
            SelectFirst();
            return false;
        }

        if (!wasVisible)
        {
            _revealPending = current.GameObject;
            return false;
        }

        return true;
    }

    /// <summary>The widget last selected if it can still be used, else the first usable one in tab order.</summary>
    private void SelectFirst()
    {
        if (_lastSelected is { IsAlive: true } last && last.GetComponent<Selectable>() is { } s && IsUsable(s, out _))
        {
            SetSelected(last, scrollIntoView: true);
            return;
        }

        CollectNavigable();
        if (_navOrder.Count > 0)
        {
            SetSelected(_navOrder[0].GameObject, scrollIntoView: true);
        }
    }

    /// <summary>
    /// Spatial navigation: among the widgets whose centre lies beyond the current one's in the direction, those in
    /// line with it (overlapping it across the direction: the same row or column) come first, then the smallest gap
    /// along the direction, where a sideways gap counts double. A widget out of line must lie within 45 degrees of
    /// the direction, so Right at the end of a row does not climb to the row above. Ties keep tab order.
    /// </summary>
    private int NearestInDirection(int from, MoveDirection direction)
    {
        var d = direction switch
        {
            MoveDirection.Up => new Vector2(0f, 1f),
            MoveDirection.Down => new Vector2(0f, -1f),
            MoveDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var r = _navBounds[from];
        int best = -1;
        bool bestInLine = false;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _navOrder.Count; i++)
        {
            if (i == from)
            {
                continue;
            }

            var b = _navBounds[i];
            var toCentre = b.Center - r.Center;
            float ahead = Vector2.Dot(toCentre, d);
            if (ahead <= 0.5f)
            {
                continue;
            }

            float along, across, offCentre;
            if (d.X != 0f)
            {
                along = d.X > 0f ? b.XMin - r.XMax : r.XMin - b.XMax;
                across = MathF.Max(b.YMin - r.YMax, r.YMin - b.YMax);
                offCentre = MathF.Abs(b.Center.Y - r.Center.Y);
            }
            else
            {
                along = d.Y > 0f ? b.YMin - r.YMax : r.YMin - b.YMax;
                across = MathF.Max(b.XMin - r.XMax, r.XMin - b.XMax);
                offCentre = MathF.Abs(b.Center.X - r.Center.X);
            }

            bool inLine = across <= 0f;
            if (!inLine && offCentre > ahead)
            {
                continue;
            }

            float score = MathF.Max(0f, along) + 2f * MathF.Max(0f, across) + 0.01f * offCentre;
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                bestInLine = inLine;
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Fills the tab order with every usable widget and its bounds on screen.</summary>
    private void CollectNavigable()
    {
        _navOrder.Clear();
        _navBounds.Clear();
        var canvases = SortedRootCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            CollectNavigable(canvases[i].Transform);
        }
    }

    private void CollectNavigable(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        var s = go.GetComponent<Selectable>();
        if (s is not null && IsUsable(s, out var bounds))
        {
            _navOrder.Add(s);
            _navBounds.Add(bounds);
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectNavigable(t.GetChild(i));
        }
    }

    /// <summary>The selected widget if keys and the pad can act on it.</summary>
    private Selectable? UsableSelected()
    {
        var go = SelectedObject;
        if (go is null || !go.IsAlive)
        {
            return null;
        }

        var s = go.GetComponent<Selectable>();
        return s is not null && IsUsable(s, out _) ? s : null;
    }

    private bool IsUsable(Selectable s, out Rect bounds)
    {
        bounds = default;
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.Navigable || !s.Interactable)
        {
            return false;
        }

        CanvasGroup.Combined(s.GameObject, out float alpha, out bool interactable, out _);
        if (!interactable || alpha <= 0f)
        {
            return false;
        }

        var canvas = Canvas.RootCanvasOf(s.RectTransform);
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return false;
        }

        Camera? camera = null;
        if (!canvas.IsScreenSpace)
        {
            camera = canvas.ViewCamera;
            if (camera is null)
            {
                return false;
            }
        }

        return TryScreenBounds(s.RectTransform, camera, out bounds) && bounds.Width > 0.5f && bounds.Height > 0.5f;
    }

    /// <summary>A direction that started this frame: a key or d-pad button went down, or the stick leant into it.</summary>
    private MoveDirection PressedDirection(InputState input)
    {
        var stick = StickDirection(input.LeftStick);
        bool stickMoved = stick != _stickDirection;
        _stickDirection = stick;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp))
        {
            return MoveDirection.Up;
        }

        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown))
        {
            return MoveDirection.Down;
        }

        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft))
        {
            return MoveDirection.Left;
        }

        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight))
        {
            return MoveDirection.Right;
        }

        return stickMoved ? stick : MoveDirection.None;
    }

    private bool IsHeld(InputState input, MoveDirection direction) => direction switch
    {
        MoveDirection.Up => input.GetKey(Key.Up) || input.GetButton(GamepadButton.DPadUp) || _stickDirection == direction,
        MoveDirection.Down => input.GetKey(Key.Down) || input.GetButton(GamepadButton.DPadDown) || _stickDirection == direction,
        MoveDirection.Left => input.GetKey(Key.Left) || input.GetButton(GamepadButton.DPadLeft) || _stickDirection == direction,
        MoveDirection.Right => input.GetKey(Key.Right) || input.GetButton(GamepadButton.DPadRight) || _stickDirection == direction,
        _ => false,
    };

    /// <summary>The axis the stick leans along furthest, past the threshold (y up).</summary>
    private MoveDirection StickDirection(Vector2 stick)
    {
        float ax = MathF.Abs(stick.X), ay = MathF.Abs(stick.Y);
        if (MathF.Max(ax, ay) < StickThreshold)
        {
            return MoveDirection.None;
        }

        if (ay >= ax)
        {
            return stick.Y > 0f ? MoveDirection.Up : MoveDirection.Down;
        }

        return stick.X > 0f ? MoveDirection.Right : MoveDirection.Left;
    }
}
