using System.Diagnostics;
using Engine.Core;
using Engine.Data;

namespace Engine.UI;

/// <summary>
/// The interface's shared services for one world: the enabled canvases in drawing order, the per-frame layout
/// pass, the list of things to draw, pointer routing to the topmost target under the pointer, the selected
/// object with focus navigation by keys and gamepad, and the font metrics text layout uses.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The font labels use when they name none.</summary>
    public const string DefaultFontPath = "fonts/Comfortaa-Bold.ttf";

    // Room for the screens of a game, so that a screen's buttons joining as it appears (the results') grow nothing.
    private const int SelectablesRoom = 64;

    // Room for the draw list of the busiest screen (the results over the HUD: about 120 items, 1,600 corners), so
    // that a screen appearing mid-play grows nothing when its frame is drawn.
    private const int DrawItemsRoom = 256;
    private const int VerticesRoom = 4096;
    private const int ButtonListenersRoom = 16;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Selectable> _selectables = new(SelectablesRoom);
    private Action<Button>[] _buttonPressed = new Action<Button>[ButtonListenersRoom];
    private int _buttonPressedCount;
    private int _raisingButtonPressed;
    private readonly Dictionary<string, FontMetrics> _fonts = new(StringComparer.Ordinal);
    private FontMetrics _defaultMetrics = FontMetrics.Fixed();

    internal UiSystem(World world)
    {
        _world = world;
        _vertices = new List<UiVertex>(VerticesRoom);
        _mesh = new UiMeshBuilder(_vertices);
        _overlay = new UiOverlay(_mesh, _items, _vertices);
    }

    /// <summary>The enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The content folder sprites are read from: the world's asset content folder.</summary>
    public ContentStore Content => _world.Assets.Content;

    /// <summary>
    /// Raised after every press of a <see cref="Button"/>, by pointer, keys or pad, once its own handlers have run:
    /// the one place that hears every button (the game's click sound).
    /// </summary>
    /// <remarks>
    /// The listeners are kept in an array with room to spare rather than a multicast delegate, which makes a new
    /// delegate on every join and leave: buttons that listen while their screen shows (the results') would allocate
    /// as it appears and goes. A press runs the listeners there were when it began, in the order they joined, as a
    /// multicast delegate does: one that joins during a press first hears the next, one that leaves still hears this.
    /// </remarks>
    public event Action<Button>? ButtonPressed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            // A press under way reads the slots below its own count only, so a new last slot does not disturb it.
            if (_buttonPressedCount == _buttonPressed.Length)
            {
                Array.Resize(ref _buttonPressed, _buttonPressed.Length * 2);
            }

            _buttonPressed[_buttonPressedCount++] = value;
        }
        remove
        {
            if (value is null)
            {
                return;
            }

            // The latest joining of the same handler leaves, as with a delegate.
            for (int i = _buttonPressedCount - 1; i >= 0; i--)
            {
                if (_buttonPressed[i] != value)
                {
                    continue;
                }

                if (_raisingButtonPressed > 0)
                {
                    // A press under way walks the current array: it keeps it, and the rest go on with a copy.
                    _buttonPressed = (Action<Button>[])_buttonPressed.Clone();
                }

                Array.Copy(_buttonPressed, i + 1, _buttonPressed, i, _buttonPressedCount - i - 1);
                _buttonPressed[--_buttonPressedCount] = null!;
                return;
            }
        }
    }

    internal void RaiseButtonPressed(Button button)
    {
        var listeners = _buttonPressed;
        int count = _buttonPressedCount;
        _raisingButtonPressed++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                listeners[i](button);
            }
        }
        finally
        {
            _raisingButtonPressed--;
        }
    }

    /// <summary>The object last pressed that can be selected (a button, a field), or null.</summary>
    public GameObject? SelectedObject { get; private set; }

    /// <summary>Makes an object the selected one (null for none), telling the old and the new one.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go is not null && (go.IsDestroyed || !go.ActiveInHierarchy))
        {
            go = null;
        }

        var old = SelectedObject;
        if (old == go)
        {
            return;
        }

        SelectedObject = go;
        if (go is not null)
        {
            _lastSelected = go;
        }

        if (old is not null && old.IsAlive)
        {
            NotifySelection(old, false);
        }

        if (go is not null)
        {
            NotifySelection(go, true);
        }
    }

    /// <summary>Metrics for labels that name no font (fixed-width ones until the window provides the real font's).</summary>
    public FontMetrics DefaultFontMetrics
    {
        get => _defaultMetrics;
        set
        {
            _defaultMetrics = value ?? FontMetrics.Fixed();
            MarkLayoutChanged();
        }
    }

    /// <summary>Registers the metrics of a font file; <see cref="DefaultFontPath"/> also becomes the default.</summary>
    public void SetFontMetrics(string fontPath, FontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(fontPath);
        ArgumentNullException.ThrowIfNull(metrics);
        _fonts[fontPath] = metrics;
        if (fontPath == DefaultFontPath)
        {
            _defaultMetrics = metrics;
        }

        // Every label of that font measures anew.
        MarkLayoutChanged();
    }

    /// <summary>The metrics of a font by its path, or the default metrics.</summary>
    public FontMetrics GetFontMetrics(string? fontPath) =>
        fontPath is not null && _fonts.TryGetValue(fontPath, out var m) ? m : _defaultMetrics;

    /// <summary>The rectangle of a component's object, added when the object has none.</summary>
    internal static RectTransform EnsureRect(Component c)
    {
        var rect = c.GameObject.GetComponent<RectTransform>();
        return rect ?? c.GameObject.AddComponent<RectTransform>();
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Selectable selectable)
    {
        if (!_selectables.Contains(selectable))
        {
            _selectables.Add(selectable);
        }
    }

    internal void Unregister(Selectable selectable) => _selectables.Remove(selectable);

    /// <summary>Runs once per frame after input is polled, before physics and Update.</summary>
    internal void ProcessInput()
    {
        var profile = _world.Profile;
        long mark = profile is null ? 0 : Stopwatch.GetTimestamp();
        LayoutIfChanged();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.InterfaceLayout, mark);
        }

        if (_targetsStale || HasWorldCanvas())
        {
            // A world canvas moves on the screen with its camera, which no change of the interface marks.
            CollectFrame(withGeometry: false);
        }

        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.InterfaceTargets, mark);
        }

        RoutePointer();
        Navigate();
        RefreshSelectables();
        if (profile is not null)
        {
            profile.Mark(FrameStage.Interface, mark);
        }
    }

    private void NotifySelection(GameObject go, bool selected)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && !s.IsDestroyed)
            {
                try
                {
                    s.OnSelectionChanged(selected);
                }
                catch (Exception e) when (!_world.Options.RethrowExceptions)
                {
                    _world.ReportException(s, "OnSelectionChanged", e);
                }
            }
        }
    }

    private void RefreshSelectables()
    {
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            if (i < _selectables.Count)
            {
                var s = _selectables[i];
                if (!s.IsDestroyed)
                {
                    s.RefreshVisual();
                }
            }
        }
    }

    /// <summary>The enabled root canvases by sorting order; ties keep the order they were enabled in.</summary>
    private List<Canvas> SortedRootCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || HasCanvasAbove(c))
            {
                continue;
            }

            int k = _sorted.Count;
            _sorted.Add(c);
            while (k > 0 && _sorted[k - 1].SortingOrder > c.SortingOrder)
            {
                _sorted[k] = _sorted[k - 1];
                k--;
            }

            _sorted[k] = c;
        }

        return _sorted;
    }

    private bool HasWorldCanvas()
    {
        var canvases = SortedRootCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsScreenSpace)
            {
                return true;
            }
        }

        return false;
    }

    internal static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var other = t.GameObject.LayoutCanvas;
            if (other is not null && other.Enabled)
            {
                return true;
            }
        }

        return false;
    }
}
