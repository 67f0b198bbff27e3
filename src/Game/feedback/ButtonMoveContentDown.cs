using System.Numerics;
using _Project;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Pushes the content of a button (every direct child: its label, its icon) down by 1 % of the screen height
/// while the button is held, and back when it is released. A press on a button that cannot be used pushes
/// nothing. A press by key or pad pushes it for as long as the button shows it pressed.
/// </summary>
/// <remarks>
/// The content always returns to exactly where it was: the release puts back what the press moved even when the
/// button stopped being interactable meanwhile, and a button whose object goes away mid-press (its screen
/// closed) puts its content back on the way out. A child moved by something else while pushed keeps that move.
/// </remarks>
[RunWhilePaused]
public class ButtonMoveContentDown : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How far the content goes down, as a share of the screen height.</summary>
    public const float ScreenShare = 0.01f;

    /// <summary>The button on the same object, found when the component is created.</summary>
    [NonSerialized] public Selectable? button;

    private readonly List<Pushed> _pushed = new();
    private Vector3 _offset;
    // Made with the component, so that listening as the button's screen appears allocates nothing.
    private readonly Action<Button> _onButtonPressed;
    private bool _byKey;

    public ButtonMoveContentDown()
    {
        _onButtonPressed = pressed;
    }

    /// <summary>True while the content is down.</summary>
    public bool isPushed => _pushed.Count > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isPushed || button is null || !button.IsInteractable())
        {
            return;
        }

        push();
    }

    public void OnPointerUp(PointerEventData eventData) => release();

    protected override void Awake()
    {
        button = GetComponent<Selectable>();
        if (button is null)
        {
            SettingsCheck.Report(this, "there is no button on this object", "its content never moves");
        }
    }

    protected override void OnEnable() => World.Ui.ButtonPressed += _onButtonPressed;

    // The pressed look of a key's press lasts a moment; the content comes back with it.
    protected override void Update()
    {
        if (_byKey && (button is null || button.CurrentState != SelectionState.Pressed))
        {
            release();
        }
    }

    protected override void OnDisable()
    {
        World.Ui.ButtonPressed -= _onButtonPressed;
        release();
    }

    // A click arrives after the pointer's release, when the button no longer shows pressed; a key's press shows it.
    private void pressed(Button pressedButton)
    {
        if (pressedButton == button && !isPushed && button.IsActiveAndEnabled && button.CurrentState == SelectionState.Pressed)
        {
            push();
            _byKey = true;
        }
    }

    private void push()
    {
        // World units under a screen canvas are screen pixels: a share of the screen in pixels is the same share of
        // the picture whatever the window's size.
        _offset = new Vector3(0f, -ScreenShare * Input.ScreenHeight, 0f);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var rect = child.GameObject.GetComponent<RectTransform>();
            var rest = rect is not null ? new Vector3(rect.AnchoredPosition, 0f) : child.LocalPosition;
            child.Position += _offset;
            var down = rect is not null ? new Vector3(rect.AnchoredPosition, 0f) : child.LocalPosition;
            _pushed.Add(new Pushed(child, rect, rest, down));
        }
    }

    private void release()
    {
        _byKey = false;
        for (int i = 0; i < _pushed.Count; i++)
        {
            var p = _pushed[i];
            if (!p.Child.IsAlive || p.Child.Parent != Transform)
            {
                continue;
            }

            if (p.Rect is not null)
            {
                if (new Vector3(p.Rect.AnchoredPosition, 0f) == p.Down)
                {
                    p.Rect.AnchoredPosition = new Vector2(p.Rest.X, p.Rest.Y);
                    continue;
                }
            }
            else if (p.Child.LocalPosition == p.Down)
            {
                p.Child.LocalPosition = p.Rest;
                continue;
            }

            // Moved by someone else while down: take back only our push.
            p.Child.Position -= _offset;
        }

        _pushed.Clear();
    }

    private readonly record struct Pushed(Transform Child, RectTransform? Rect, Vector3 Rest, Vector3 Down);
}
