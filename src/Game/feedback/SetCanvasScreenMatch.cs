using System.Numerics;
using _Project;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Chooses what an interface scaler matches by the screen's shape: screens narrower than
/// <see cref="ratioThreshold"/> (9:16 by default) fit the reference width, so nothing is cut at the sides of a tall
/// phone; all others fit the reference height. Decided when created and again whenever the screen's size changes
/// (a resized window, fullscreen).
/// </summary>
[RunWhilePaused]
public class SetCanvasScreenMatch : Component
{
    [SerializeField] private CanvasScaler? _canvas;

    /// <summary>The width : height at which the match switches.</summary>
    public Vector2 ratioThreshold = new(9f, 16f);

    /// <summary>The match weight below the threshold (x) and at or above it (y).</summary>
    public Vector2 widthOrHeight = new(0f, 1f);

    private int _width;
    private int _height;

    /// <summary>The match weight for a screen of this size.</summary>
    public static float matchFor(int width, int height, Vector2 ratioThreshold, Vector2 widthOrHeight)
    {
        float aspect = (float)width / height;
        return aspect < ratioThreshold.X / ratioThreshold.Y ? widthOrHeight.X : widthOrHeight.Y;
    }

    protected override void Awake()
    {
        _canvas ??= GetComponent<CanvasScaler>();
        if (_canvas is null)
        {
            SettingsCheck.Report(this, "_canvas names no interface scaler and there is none on this object", "the canvas keeps its match");
            return;
        }

        apply();
    }

    protected override void Update()
    {
        if (Input.ScreenWidth != _width || Input.ScreenHeight != _height)
        {
            apply();
        }
    }

    private void apply()
    {
        _width = Input.ScreenWidth;
        _height = Input.ScreenHeight;
        if (_canvas is not null && _canvas.IsAlive)
        {
            _canvas.MatchWidthOrHeight = matchFor(_width, _height, ratioThreshold, widthOrHeight);
        }
    }
}
