using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.UI;

/// <summary>
/// Decides how many screen pixels one unit of its canvas covers. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the factor blends, on a logarithmic scale, the factor that fits the reference width to the screen width
/// (<see cref="MatchWidthOrHeight"/> 0) and the one that fits the reference height (1), so that at 0.5 a screen
/// twice as wide and half as tall keeps the reference scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    [SerializeField] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(1080f, 1920f);
    [ValidRange(0, 1, Clamp = true)]
    [SerializeField] private float _matchWidthOrHeight;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            RefreshCanvas();
        }
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            RefreshCanvas();
        }
    }

    /// <summary>The screen size the interface was designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            RefreshCanvas();
        }
    }

    /// <summary>0 fits the reference width to the screen, 1 the reference height; values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = value;
            RefreshCanvas();
        }
    }

    /// <summary>Pixels per canvas unit on a screen of the given size; a broken setting falls back to 1.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        float factor;
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            factor = _scaleFactor;
        }
        else
        {
            var reference = _referenceResolution;
            if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screenSize.X > 0f) || !(screenSize.Y > 0f))
            {
                return 1f;
            }

            float match = Math.Clamp(_matchWidthOrHeight, 0f, 1f);
            float logWidth = MathF.Log2(screenSize.X / reference.X);
            float logHeight = MathF.Log2(screenSize.Y / reference.Y);
            factor = MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }

        return factor > 0f && float.IsFinite(factor) ? factor : 1f;
    }

    private void RefreshCanvas()
    {
        if (GameObject is not null && IsActiveAndEnabled)
        {
            GetComponent<Canvas>()?.Drive();
        }
    }
}
