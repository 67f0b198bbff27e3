/*
 * Plays mouse and key input into an EditingController and checks the session, the camera and the
 * message it leaves behind. The constructor opens a real session on a temporary content folder,
 * sets the screen size and frames the track; the helpers then turn clicks, moves and waits into
 * single frames on a clock of their own. Tests aim by projecting world positions to pixels through
 * the same camera the controller uses, so a position taken before a pan or zoom is stale
 * afterwards.
 */
using System.Numerics;
using _Project.TrackEditing;
using Desktop.Editing;

namespace Game.Tests.Editing;

/// <summary>The editor's mouse and keys, driven frame by frame with made-up input over a real session.</summary>
public sealed class EditingControllerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so edits and saves in one test do
    /// not reach another's folder or session.
    /// </summary>
    private readonly EditingContent _content = new();
    private readonly TrackEditSession _session;
    private readonly EditingCamera _camera;
    private readonly EditingController _controller;
    private double _time;
    private Vector2 _mouse;

    public EditingControllerTests()
    {
        _session = TrackEditSession.Open(_content.Root, "Loop", null, out string error) ?? throw new InvalidOperationException(error);
        // The size must be set before FitView, which frames the track for it; the framing test
        // relies on these 1280 by 800 pixels.
        _session.World.Input.SetScreenSize(1280, 800);
        _camera = new EditingCamera(_session.World);
        _controller = new EditingController(_session, _camera);
        _controller.FitView();
    }

    public void Dispose() => _content.Dispose();

    private Vector2 ScreenOf(Vector3 world) => _camera.ToScreen(world);

    /// <summary>
    /// Runs one frame. Mouse, time and frame length are overwritten here, so callers fill in just
    /// the buttons, keys and wheel; anything they leave out counts as not pressed in that frame.
    /// </summary>
    private void Step(EditorInput input)
    {
        _time += Frame;
        _controller.Update(input with { Mouse = _mouse, Time = _time, DeltaSeconds = Frame });
    }

    /// <summary>
    /// Held buttons are not remembered between frames, so a move in the middle of a drag must pass
    /// leftHeld or rightHeld again or the button looks let go.
    /// </summary>
    private void MoveTo(Vector2 mouse, bool leftHeld = false, bool rightHeld = false)
    {
        _mouse = mouse;
        Step(new EditorInput { LeftHeld = leftHeld, RightHeld = rightHeld });
    }

    /// <summary>
    /// Lets time pass as idle frames with the mouse where it is; 0.1 seconds is about six calls to
    /// Update.
    /// </summary>
    private void Wait(double seconds)
    {
        for (double t = 0; t < seconds; t += Frame)
        {
            Step(default);
        }
    }

    /// <summary>
    /// Takes three frames: move, press, release. Two calls in a row therefore put their presses
    /// 0.05 seconds apart, which has to stay within DoubleClickSeconds for the double-click test.
    /// </summary>
    private void LeftClick(Vector2 at)
    {
        MoveTo(at);
        Step(new EditorInput { LeftPressed = true, LeftHeld = true });
        Step(new EditorInput { LeftReleased = true });
    }

    private void RightClick(Vector2 at)
    {
        MoveTo(at);
        Step(new EditorInput { RightPressed = true, RightHeld = true });
        Step(new EditorInput { RightReleased = true });
    }

    [Fact]
    public void DraggingAnAnchorMovesItWithTheMouseAcrossTheGround()
    {
        var start = ScreenOf(_session.AnchorPosition(1));
        // The grab is deliberately 3 pixels right and 2 off the anchor's centre. The last move
        // adds the same offset to the target, so the anchor lands on the target only if the drag
        // keeps the offset instead of jumping to the mouse.
        MoveTo(start + new Vector2(3f, -2f));
        Assert.Equal(1, _controller.Hovered);

        Step(new EditorInput { LeftPressed = true, LeftHeld = true });
        Assert.Equal(1, _controller.Dragged);
        var target = start + new Vector2(-60f, 45f);
        MoveTo(start + new Vector2(-30f, 20f), leftHeld: true);
        MoveTo(target + new Vector2(3f, -2f), leftHeld: true);
        Step(new EditorInput { LeftReleased = true });

        Assert.Equal(-1, _controller.Dragged);
        var expected = _camera.GroundPoint(target, 0f)!.Value;
        var moved = _session.AnchorPosition(1);
        // Snapping rounds X and Z separately, by up to half a step each, so the anchor may rest a
        // little away from the point under the mouse; a full step covers the diagonal.
        Assert.True(Vector3.Distance(expected, moved) <= TrackEditSession.SnapStep, $"anchor at {moved}, mouse over {expected}");
        Assert.Equal(new Vector3(20f, 0f, 0f), _session.AnchorPosition(2));
        Assert.StartsWith("moved anchor 1 to (", _controller.Message, StringComparison.Ordinal);
        Assert.True(_session.HasUnsavedChanges);
    }

    [Fact]
    public void ADoubleClickOnTheTrackAddsAnAnchorThereAndOtherClicksDoNot()
    {
        var onTrack = _session.FindNearestTrackPoint(new Vector3(5f, 0f, 4f))!.Value.Point;
        // Five pixels off the curve (4 across, 3 up), so the test also shows that the click need
        // not hit the line exactly.
        var at = ScreenOf(onTrack) + new Vector2(4f, 3f);
        MoveTo(at);
        Assert.NotNull(_controller.InsertPreview);

        // Too slow, then far off the track: nothing.
        LeftClick(at);
        Wait(EditingController.DoubleClickSeconds + 0.1);
        LeftClick(at);
        // The middle of the loop: the anchors above and below it are 5 m and 8 m away, so neither
        // curve nor anchor is within reach.
        var off = ScreenOf(new Vector3(10f, 0f, 0f));
        Wait(1.0);
        LeftClick(off);
        LeftClick(off);
        Assert.Null(_controller.InsertPreview);
        Assert.Equal(4, _session.AnchorCount);

        Wait(1.0);
        LeftClick(at);
        LeftClick(at);
        Assert.Equal(5, _session.AnchorCount);
        // The click falls between anchors 0 and 1, so the new anchor takes index 1 and the later
        // ones move up. The 0.5 m allows for the pixel offset and the snap.
        Assert.True(Vector3.Distance(onTrack, _session.AnchorPosition(1)) < 0.5f);
        Assert.Equal("added anchor 1 (5 anchors)", _controller.Message);
    }

    [Fact]
    public void ARightClickRemovesTheAnchorButARightDragPans()
    {
        var anchor = ScreenOf(_session.AnchorPosition(3));
        var centre = _camera.Centre;
        MoveTo(anchor);
        // Press and release are the same as in a right click; the 40 pixels travelled in between
        // are what turn it into a pan and keep the anchor.
        Step(new EditorInput { RightPressed = true, RightHeld = true });
        MoveTo(anchor + new Vector2(20f, 0f), rightHeld: true);
        MoveTo(anchor + new Vector2(40f, 10f), rightHeld: true);
        Step(new EditorInput { RightReleased = true });
        Assert.Equal(4, _session.AnchorCount);
        // The ground followed the mouse: 40 pixels right is the view 40 pixels' worth to the left.
        Assert.Equal(centre.X - 40f * _camera.MetresPerPixel, _camera.Centre.X, 3);

        // Projected afresh because the pan has moved the anchor on screen.
        RightClick(ScreenOf(_session.AnchorPosition(3)));
        Assert.Equal(3, _session.AnchorCount);
        Assert.Equal("removed anchor 3 (3 anchors)", _controller.Message);

        // The last three of a loop stay, and the editor says why.
        RightClick(ScreenOf(_session.AnchorPosition(0)));
        Assert.Equal(3, _session.AnchorCount);
        Assert.StartsWith("cannot remove: a closed track needs at least 3 anchors", _controller.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DeleteRemovesTheAnchorUnderTheMouseAndAAddsOneNearIt()
    {
        MoveTo(ScreenOf(_session.AnchorPosition(2)));
        Step(new EditorInput { DeletePressed = true });
        Assert.Equal(3, _session.AnchorCount);

        // 20 m from the nearest remaining anchor, so Delete has nothing to act on, while the
        // insert key still adds an anchor at this distance from the track.
        MoveTo(ScreenOf(new Vector3(30f, 0f, 0f)));
        Step(new EditorInput { DeletePressed = true });
        Assert.Equal("point at an anchor to remove it", _controller.Message);
        Step(new EditorInput { InsertPressed = true });
        Assert.Equal(4, _session.AnchorCount);
    }

    [Fact]
    public void TheWheelZoomsAboutTheMouse()
    {
        // Away from the screen centre (640, 400) on purpose: zooming about the centre would also
        // shrink HalfHeight but would shift the ground under this pixel.
        var at = new Vector2(900f, 300f);
        var before = _camera.GroundPoint(at, 0f)!.Value;
        float half = _camera.HalfHeight;
        MoveTo(at);
        Step(new EditorInput { Wheel = 2f });
        Assert.True(_camera.HalfHeight < half);
        var after = _camera.GroundPoint(at, 0f)!.Value;
        Assert.True(Vector3.Distance(before, after) < 1e-3f, $"{before} moved to {after}");
    }

    [Fact]
    public void EscapeAsksForASecondPressWhileChangesAreUnsaved()
    {
        Step(new EditorInput { EscapePressed = true });
        Assert.True(_controller.QuitRequested);

        // QuitRequested is already set on the first controller, so a second one is made over the
        // same session. Step drives the first, hence the direct calls to Update with a time filled
        // in by hand.
        var fresh = new EditingController(_session, _camera);
        _session.MoveAnchor(0, new Vector3(-2f, 0f, 0f));
        _time += 1;
        fresh.Update(new EditorInput { EscapePressed = true, Time = _time });
        Assert.False(fresh.QuitRequested);
        Assert.StartsWith("unsaved changes", fresh.Message, StringComparison.Ordinal);

        // Too late: it asks again; at once: it quits.
        _time += EditingController.ConfirmSeconds + 1;
        fresh.Update(new EditorInput { EscapePressed = true, Time = _time });
        Assert.False(fresh.QuitRequested);
        // The late press opened a new waiting period, and this one comes a second into it, so
        // ConfirmSeconds must be longer than 1.
        _time += 1;
        fresh.Update(new EditorInput { EscapePressed = true, Time = _time });
        Assert.True(fresh.QuitRequested);
        Assert.True(_session.HasUnsavedChanges);
    }

    [Fact]
    public void CtrlSSavesAndAFileChangedOnDiskNeedsASecondPress()
    {
        _session.MoveAnchor(0, new Vector3(-2f, 0f, 0f));
        Step(new EditorInput { SavePressed = true });
        Assert.StartsWith("saved scenes/Loop.scene.json", _controller.Message, StringComparison.Ordinal);
        Assert.False(_session.HasUnsavedChanges);

        _session.MoveAnchor(0, new Vector3(-3f, 0f, 0f));
        File.AppendAllText(_content.ScenePath, "\n// touched by someone else\n");
        Step(new EditorInput { SavePressed = true });
        Assert.EndsWith("(press Ctrl+S again)", _controller.Message, StringComparison.Ordinal);
        Assert.True(_session.HasUnsavedChanges);
        Step(new EditorInput { SavePressed = true });
        Assert.False(_session.HasUnsavedChanges);
        // The confirmed save patches the text now on disk, so the line added behind the editor's
        // back survives next to the moved anchor.
        Assert.EndsWith("// touched by someone else\n", _content.SceneText, StringComparison.Ordinal);
        Assert.Contains("[[-3, 0, 0], [10, 0, 5]", _content.SceneText, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowsCloseButtonQuitsAtOnceEvenWithUnsavedChanges()
    {
        _session.MoveAnchor(0, new Vector3(-2f, 0f, 0f));
        Step(new EditorInput { CloseRequested = true });
        Assert.True(_controller.QuitRequested);
    }

    [Fact]
    public void FramingShowsTheWholeTrackBelowTheHelp()
    {
        var handles = _controller.Handles;
        // Four track anchors and the three children of the sketch's anchor parent.
        Assert.Equal(4 + 3, handles.Count);
        foreach (var h in handles)
        {
            var p = ScreenOf(h.Position);
            Assert.InRange(p.X, 0f, 1280f);
            // Screen Y grows upwards, so the strip kept free for the help is taken off the top end
            // of the range.
            Assert.InRange(p.Y, 0f, 800f - EditingController.TopInsetPixels);
        }
    }
}
