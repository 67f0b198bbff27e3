using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The mesh slot of a scene object; its <see cref="MeshRenderer"/> draws what it holds. Scene data fills it with a
/// mesh asset or a built-in shape (<see cref="Primitive"/>). Copies of the object share the mesh.
/// </summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private PrimitiveType _primitive = PrimitiveType.None;
    [SerializeField] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The built-in shape this slot was filled with, or None.</summary>
    public PrimitiveType Primitive
    {
        get => _primitive;
        set
        {
            _primitive = value;
            _mesh = value == PrimitiveType.None ? null : Primitives.Create(value);
        }
    }

    // At load, so that a shape switched on mid-play (a banner over the finish gate) does not make its mesh then.
    protected internal override void OnBuilt() => EnsureMesh();

    protected internal override void Awake() => EnsureMesh();

    private void EnsureMesh()
    {
        if (_mesh is null && _primitive != PrimitiveType.None)
        {
            _mesh = Primitives.Create(_primitive);
        }
    }
}
