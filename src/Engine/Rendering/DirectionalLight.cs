using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Light from far away that travels along its transform's forward axis, plus the scene's ambient light.
/// The first enabled one lights the scene.
/// </summary>
public sealed class DirectionalLight : Component
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private Color _ambientColor = new(0.35f, 0.35f, 0.4f, 1f);

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    /// <summary>Light that reaches every surface whichever way it faces.</summary>
    public Color AmbientColor
    {
        get => _ambientColor;
        set => _ambientColor = value;
    }

    /// <summary>The direction the light travels in (unit length).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
