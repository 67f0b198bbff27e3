using System.Globalization;
using System.Numerics;
using _Project.TrackEditing;

namespace Desktop.Editing;

/// <summary>
/// What the designer's mouse and keys do to the track, one frame at a time; no window needed, so it is driven by
/// made-up input in tests. Left-drag moves a handle; A or a double-click on the track adds an anchor there; Delete
/// or a right-click removes the anchor under the mouse; right-drag or the arrows pan, the wheel zooms, F frames the
/// track; Ctrl+S saves; Escape quits, asking for a second press while changes are unsaved.
/// </summary>
internal sealed class EditingController
{
    /// <summary>How near (pixels) the mouse must be to a handle to take it.</summary>
    public const float HandleRadius = 12f;

    /// <summary>How near (pixels) to the track's centre line a double-click adds an anchor.</summary>
    public const float TrackPickRadius = 16f;

    public const double DoubleClickSeconds = 0.4;

    /// <summary>How long a warning waits for its confirming second press.</summary>
    public const double ConfirmSeconds = 4.0;

    /// <summary>The help's height at the top of the screen: framing keeps the track below it.</summary>
    public const float TopInsetPixels = 150f;

    private const float DoubleClickPixels = 6f;
    private const float RightClickPixels = 4f;
    private const float WheelZoomStep = 0.88f;
    private const double MessageSeconds = 6.0;

    private readonly TrackEditSession _session;
    private readonly EditingCamera _camera;
    private readonly List<TrackHandle> _handles = new();

    private int _dragIndex = -1;
    private Vector2 _dragOffset;
    private bool _dragMoved;
    private bool _rightDown;
    private bool _rightPanned;
    private Vector2 _rightLast;
    private Vector2 _rightPressedAt;
    private int _rightPressedHandle = -1;
    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickAt;
    private double _escapeArmedUntil = double.NegativeInfinity;
    private double _saveArmedUntil = double.NegativeInfinity;
    private double _messageUntil;
    private double _now;

    public EditingController(TrackEditSession session, EditingCamera camera)
    {
        _session = session;
        _camera = camera;
        if (session.Notes.Count > 0)
        {
            Say(string.Join("; ", session.Notes));
        }
    }

    /// <summary>This frame's handles, path anchors first (see <see cref="TrackEditSession.CollectHandles"/>).</summary>
    public IReadOnlyList<TrackHandle> Handles => _handles;

    /// <summary>Index into <see cref="Handles"/> of the handle under the mouse, or -1.</summary>
    public int Hovered { get; private set; } = -1;

    /// <summary>Index into <see cref="Handles"/> of the handle being dragged, or -1.</summary>
    public int Dragged => _dragIndex;

    /// <summary>Where a double-click would add an anchor (the track near the mouse), or null.</summary>
    public NearestTrackPoint? InsertPreview { get; private set; }

    /// <summary>The latest message for the designer; empty once it has been shown long enough.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The designer asked to quit (Escape, confirmed if needed, or the window's close button).</summary>
    public bool QuitRequested { get; private set; }

    public void Update(in EditorInput input)
    {
        _now = input.Time;
        if (Message.Length > 0 && _now > _messageUntil)
        {
            Message = string.Empty;
        }

        if (input.CloseRequested)
        {
            QuitRequested = true;
            return;
        }

        _session.CollectHandles(_handles);
        MoveView(input);
        Hovered = _dragIndex >= 0 ? _dragIndex : HandleUnder(input.Mouse);
        HandleLeftButton(input);
        HandleRightButton(input);
        HandleKeys(input);

        // Anchors may have come or gone: show this frame's set.
        _session.CollectHandles(_handles);
        if (Hovered >= _handles.Count)
        {
            Hovered = -1;
        }

        InsertPreview = _dragIndex < 0 && Hovered < 0 ? TrackNear(input.Mouse) : null;
    }

    /// <summary>Frames every handle and the track.</summary>
    public void FitView()
    {
        _session.CollectHandles(_handles);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var h in _handles)
        {
            min = Vector2.Min(min, new Vector2(h.Position.X, h.Position.Z));
            max = Vector2.Max(max, new Vector2(h.Position.X, h.Position.Z));
        }

        foreach (var road in _session.Roads)
        {
            if (road.mesh is { VertexCount: > 0 } mesh)
            {
                var b = mesh.Bounds;
                min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Z));
                max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Z));
            }
        }

        if (min.X > max.X)
        {
            min = new Vector2(-10f);
            max = new Vector2(10f);
        }

        _camera.Fit(min, max, TopInsetPixels);
    }

    private void MoveView(in EditorInput input)
    {
        if (input.Wheel != 0f)
        {
            _camera.ZoomAt(input.Mouse, MathF.Pow(WheelZoomStep, input.Wheel));
        }

        if (input.PanKeys != Vector2.Zero)
        {
            _camera.PanByViews(input.PanKeys * (0.6f * input.DeltaSeconds));
        }

        if (input.FitPressed)
        {
            FitView();
        }
    }

    private void HandleLeftButton(in EditorInput input)
    {
        if (input.LeftPressed)
        {
            if (Hovered >= 0)
            {
                var handle = _handles[Hovered];
                var ground = _camera.GroundPoint(input.Mouse, handle.Position.Y);
                _dragIndex = Hovered;
                _dragOffset = ground is { } g ? new Vector2(handle.Position.X - g.X, handle.Position.Z - g.Z) : Vector2.Zero;
                _dragMoved = false;
                _lastClickTime = double.NegativeInfinity;
            }
            else
            {
                bool doubleClick = _now - _lastClickTime <= DoubleClickSeconds &&
                                   Vector2.Distance(input.Mouse, _lastClickAt) <= DoubleClickPixels;
                _lastClickTime = doubleClick ? double.NegativeInfinity : _now;
                _lastClickAt = input.Mouse;
                if (doubleClick && TrackNear(input.Mouse) is { } onTrack)
                {
                    Insert(onTrack.Point);
                }
            }
        }

        if (_dragIndex >= 0 && (input.LeftHeld || input.LeftReleased))
        {
            var handle = _handles[_dragIndex];
            if (_camera.GroundPoint(input.Mouse, handle.Position.Y) is { } ground &&
                _session.MoveHandle(handle, new Vector3(ground.X + _dragOffset.X, handle.Position.Y, ground.Z + _dragOffset.Y)))
            {
                _dragMoved = true;
            }
        }

        if (_dragIndex >= 0 && (input.LeftReleased || !input.LeftHeld))
        {
            if (_dragMoved)
            {
                _session.CollectHandles(_handles);
                var h = _handles[_dragIndex];
                Say(string.Create(CultureInfo.InvariantCulture,
                    $"moved {Describe(h)} to ({h.Position.X:0.##}, {h.Position.Z:0.##})"));
            }

            _dragIndex = -1;
        }
    }

    private void HandleRightButton(in EditorInput input)
    {
        if (input.RightPressed)
        {
            _rightDown = true;
            _rightPanned = false;
            _rightPressedAt = input.Mouse;
            _rightLast = input.Mouse;
            _rightPressedHandle = Hovered;
        }

        if (!_rightDown)
        {
            return;
        }

        if (!_rightPanned && Vector2.Distance(input.Mouse, _rightPressedAt) > RightClickPixels)
        {
            _rightPanned = true;
        }

        if (_rightPanned)
        {
            _camera.DragBy(input.Mouse - _rightLast);
        }

        _rightLast = input.Mouse;
        if (input.RightReleased || !input.RightHeld)
        {
            _rightDown = false;
            if (!_rightPanned && _dragIndex < 0 && _rightPressedHandle >= 0 && _rightPressedHandle == Hovered)
            {
                Remove(_rightPressedHandle);
            }
        }
    }

    private void HandleKeys(in EditorInput input)
    {
        if (input.InsertPressed && _dragIndex < 0)
        {
            var height = _session.AnchorCount > 0 ? _session.AnchorPosition(0).Y : 0f;
            if (_camera.GroundPoint(input.Mouse, height) is { } ground)
            {
                Insert(ground);
            }
        }

        if (input.DeletePressed && _dragIndex < 0)
        {
            if (Hovered >= 0)
            {
                Remove(Hovered);
            }
            else
            {
                Say("point at an anchor to remove it");
            }
        }

        if (input.SavePressed && _dragIndex < 0)
        {
            var result = _session.Save(overwriteChangesOnDisk: _now <= _saveArmedUntil);
            _saveArmedUntil = double.NegativeInfinity;
            if (result.Status == TrackSaveStatus.ChangedOnDisk)
            {
                _saveArmedUntil = _now + ConfirmSeconds;
                Say(result.Message + " (press Ctrl+S again)");
            }
            else
            {
                Say(result.Message);
            }
        }

        if (input.EscapePressed)
        {
            if (!_session.HasUnsavedChanges || _now <= _escapeArmedUntil)
            {
                QuitRequested = true;
            }
            else
            {
                _escapeArmedUntil = _now + ConfirmSeconds;
                Say("unsaved changes: Escape again quits without saving them, Ctrl+S saves");
            }
        }
    }

    private void Insert(Vector3 near)
    {
        _session.TryInsertAnchor(near, out _, out string message);
        Say(message);
    }

    private void Remove(int handleIndex)
    {
        var handle = _handles[handleIndex];
        if (!handle.IsPathAnchor)
        {
            Say("a TrackBuilder's anchors are objects of the scene: they can be moved here, not removed");
            return;
        }

        _session.TryRemoveAnchor(handle.Index, out string message);
        Hovered = -1;
        Say(message);
    }

    private int HandleUnder(Vector2 mouse)
    {
        int best = -1;
        float bestDistance = HandleRadius;
        for (int i = 0; i < _handles.Count; i++)
        {
            float d = Vector2.Distance(_camera.ToScreen(_handles[i].Position), mouse);
            // Path anchors win over builder anchors at the same spot: they are listed first and only a closer one replaces them.
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    private NearestTrackPoint? TrackNear(Vector2 mouse)
    {
        var height = _session.AnchorCount > 0 ? _session.AnchorPosition(0).Y : 0f;
        if (_camera.GroundPoint(mouse, height) is not { } ground || _session.FindNearestTrackPoint(ground) is not { } nearest)
        {
            return null;
        }

        return Vector2.Distance(_camera.ToScreen(nearest.Point), mouse) <= TrackPickRadius ? nearest : null;
    }

    private static string Describe(TrackHandle h) =>
        h.IsPathAnchor
            ? string.Create(CultureInfo.InvariantCulture, $"anchor {h.Index}")
            : string.Create(CultureInfo.InvariantCulture, $"anchor {h.Index} of the TrackBuilder on '{h.Builder!.GameObject.Name}'");

    private void Say(string message)
    {
        Message = message;
        _messageUntil = _now + MessageSeconds;
    }
}
