using Engine.Core;
using Engine.Data;

namespace Engine.UI;

/// <summary>
/// Shows a sprite (or a plain colour without one) in its rectangle: stretched, nine-sliced, or partly filled
/// (horizontal, vertical or radial, by <see cref="FillAmount"/>). With <see cref="PreserveAspect"/> a simple or filled
/// image keeps the sprite's shape inside the rectangle, placed by the pivot. The pointer hits the whole rectangle.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type = ImageType.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [ValidRange(0, 1, Clamp = true)]
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;

    // The sprite's size is the image's preferred size, which layout groups and size fitters read.
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite != value)
            {
                _sprite = value;
                UiSystem.MarkLayoutChanged(this);
            }
        }
    }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> (a button's state picture); null shows the sprite.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (_overrideSprite != value)
            {
                _overrideSprite = value;
                UiSystem.MarkLayoutChanged(this);
            }
        }
    }

    private Sprite? _overrideSprite;

    /// <summary>The sprite actually drawn.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => _fillCenter = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the meaning of each number.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>Whether radial fills turn clockwise from their origin.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    internal override Sprite? TextureSprite => ActiveSprite;

    internal override void Populate(UiMeshBuilder builder, Rect rect) => ImageGeometry.Build(this, rect, builder);

    internal override float PreferredSize(int axis)
    {
        var s = ActiveSprite;
        if (s is null || s.PixelSize.X <= 0f)
        {
            return -1f;
        }

        var size = s.CanvasSize;
        return axis == 0 ? size.X : size.Y;
    }
}
