/*
 * Checks that a button's direct children shift down while it is held and come back when the press
 * ends. The constructor builds a canvas with one button, whose children are a label with a nested
 * text and a plain-transform icon. Tests drive it through Pointer or the keyboard, each followed
 * by a world step, because input takes effect when a frame runs. Positions takes a snapshot of the
 * content, which the tests compare before, during and after a press.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Feedback;

/// <summary>A button with a label and an icon on a 1080x1920 screen canvas, pressed by the pointer.</summary>
public sealed class ButtonMoveContentDownTests
{
    private readonly World _world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
    private readonly Button _button;
    private readonly ButtonMoveContentDown _push;
    private readonly RectTransform _label;
    private readonly Transform _icon;
    private readonly RectTransform _labelText;

    public ButtonMoveContentDownTests()
    {
        // The pushed distance follows from this height, so changing 1920 also changes the 19.2
        // expected in the tests.
        _world.Input.SetScreenSize(1080, 1920);
        var canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.AddComponent<Canvas>();

        var go = _world.CreateObject("Button", canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 120f);
        rect.AnchoredPosition = new Vector2(0.3f, 400.7f); // off the grid, where float error would show
        go.AddComponent<Image>();
        _button = go.AddComponent<Button>();
        _push = go.AddComponent<ButtonMoveContentDown>();

        // Created after the push component, so the children it moves are not yet there when that
        // component is added.
        _label = Rect("Label", go.Transform, new Vector2(0.1f, -3.3f));
        _labelText = Rect("Text", _label.Transform, new Vector2(1f, 1f)); // a grandchild rides on its parent
        _icon = _world.CreateObject("Icon", go.Transform).Transform; // no rectangle: a plain transform
        _icon.LocalPosition = new Vector3(-90.17f, 0.33f, 0f);
        // One frame runs before any test reads positions, so the rest snapshot is taken from a
        // laid-out canvas.
        Frame();
    }

    public enum Ending
    {
        ReleasedOnTheButton,
        ReleasedOutside,
        DisabledMidPress,
        HiddenMidPress,
    }

    private RectTransform Rect(string name, Transform parent, Vector2 at)
    {
        var r = _world.CreateObject(name, parent).AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(100f, 40f);
        r.AnchoredPosition = at;
        return r;
    }

    /// <summary>
    /// The screen centre (540, 960) plus the button's anchored offset gives (540.3, 1360.7), the
    /// middle of the button.
    /// </summary>
    private Vector2 OnButton => new(540f + 0.3f, 960f + 400.7f);

    private void Frame() => _world.Step(1f / 60f);

    /// <summary>
    /// Sets the pointer state and steps once, so the press, drag or release has been handled when
    /// this returns.
    /// </summary>
    private void Pointer(bool held, Vector2 at)
    {
        _world.Input.SetPointer(held, at);
        Frame();
    }

    /// <summary>
    /// The tuple compares its floats exactly, so equality with the rest snapshot means that no
    /// rounding error remains. Text is included to show that a grandchild moves once with its
    /// parent and not a second time by itself.
    /// </summary>
    private (Vector3 Label, Vector3 Icon, Vector3 Text, Vector2 Anchored) Positions() =>
        (_label.Transform.Position, _icon.Position, _labelText.Transform.Position, _label.AnchoredPosition);

    [Fact]
    public void Holding_pushes_the_direct_children_down_by_a_hundredth_of_the_screen_height()
    {
        var rest = Positions();
        var buttonAt = _button.Transform.Position;

        Pointer(true, OnButton);

        // A hundredth of 1920 is 19.2, negative because Y grows upwards.
        var down = new Vector3(0f, -19.2f, 0f);
        var held = Positions();
        Assert.True(_push.isPushed);
        Assert.Equal(buttonAt, _button.Transform.Position);
        // A tolerance is needed here since adding the offset to off-grid values rounds; the return
        // to rest below is compared exactly.
        Assert.Equal(rest.Label + down, held.Label, new Vector3Near(1e-3f));
        Assert.Equal(rest.Icon + down, held.Icon, new Vector3Near(1e-3f));
        Assert.Equal(rest.Text + down, held.Text, new Vector3Near(1e-3f));

        Pointer(false, OnButton);
        Assert.Equal(rest, Positions());
    }

    [Theory]
    [InlineData(Ending.ReleasedOnTheButton)]
    [InlineData(Ending.ReleasedOutside)]
    [InlineData(Ending.DisabledMidPress)]
    [InlineData(Ending.HiddenMidPress)]
    public void The_content_comes_back_exactly_however_the_press_ends_even_after_many_presses(Ending ending)
    {
        var rest = Positions();
        // Repeating the press would let a tiny error from each push and return add up until the
        // exact comparison fails.
        for (int i = 0; i < 50; i++)
        {
            Pointer(true, OnButton);
            Assert.NotEqual(rest.Label, _label.Transform.Position);
            switch (ending)
            {
                case Ending.ReleasedOnTheButton:
                    Pointer(false, OnButton);
                    break;
                case Ending.ReleasedOutside:
                    // The pointer leaves while still held, so the release itself happens off the
                    // button.
                    Pointer(true, new Vector2(10f, 10f));
                    Pointer(false, new Vector2(10f, 10f));
                    break;
                case Ending.DisabledMidPress:
                    _button.Interactable = false;
                    // The release passes while the button is unusable, so the content has to
                    // return without relying on a normal click.
                    Pointer(false, OnButton);
                    _button.Interactable = true;
                    break;
                case Ending.HiddenMidPress:
                    _button.GameObject.SetActive(false);
                    Pointer(false, OnButton);
                    // No frame runs after reactivation, so the content must already be back by the
                    // time the checks below read it.
                    _button.GameObject.SetActive(true);
                    break;
            }

            Assert.False(_push.isPushed);
            Assert.Equal(rest, Positions());
        }
    }

    [Fact]
    public void A_press_by_key_pushes_the_content_while_the_button_shows_it_pressed()
    {
        var rest = Positions();
        int clicks = 0;
        _button.OnClick.AddListener(() => clicks++);
        _world.Ui.SetSelected(_button.GameObject);

        _world.Input.SetKeys([Key.Enter]);
        Frame();
        // Clearing the keys takes effect only at the next frame, so the checks just below still
        // see the state left by the Enter frame.
        _world.Input.SetKeys([]);
        Assert.Equal(1, clicks);
        Assert.True(_push.isPushed);
        Assert.Equal(rest.Label.Y - 19.2f, _label.Transform.Position.Y, 3);

        // Fifteen frames at 1/60 s are 0.25 s, by which time the pressed look must have ended.
        for (int i = 0; i < 15; i++) // the pressed look lasts a moment
        {
            Frame();
        }

        Assert.False(_push.isPushed);
        Assert.Equal(rest, Positions());

        Pointer(true, OnButton); // a click afterwards is a pointer press as before, and ends as one
        Pointer(false, OnButton);
        Assert.Equal(2, clicks);
        Assert.False(_push.isPushed);
        Assert.Equal(rest, Positions());
    }

    [Fact]
    public void A_press_on_a_button_that_cannot_be_used_moves_nothing()
    {
        var rest = Positions();
        _button.Interactable = false;

        Pointer(true, OnButton);
        Assert.Equal(rest, Positions());
        _button.Interactable = true; // usable again before the release: still nothing to put back
        Pointer(false, OnButton);

        Assert.Equal(rest, Positions());
    }

    [Fact]
    public void A_child_moved_by_something_else_while_down_keeps_that_move()
    {
        var rest = _label.AnchoredPosition;
        Pointer(true, OnButton);
        // Release must take back only the push, not restore a stored position. In Y the label goes
        // from -3.3 to -22.5 when pushed, to 27.5 with this move, and to 46.7 on release, which is
        // rest plus 50.
        _label.AnchoredPosition += new Vector2(0f, 50f); // a tween, a layout

        Pointer(false, OnButton);

        Assert.Equal(rest + new Vector2(0f, 50f), _label.AnchoredPosition, new Vector2Near(1e-3f));
    }

    /// <summary>
    /// Lets Assert.Equal accept points within a distance of each other. The hash is constant
    /// because two points that count as equal must not have different hashes.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
