using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the mesh in the <see cref="MeshFilter"/> on the same object with one material per sub-mesh: sub-mesh i
/// uses material i; sub-meshes without a material are not drawn, and a missing (null) material shows magenta.
/// <see cref="SharedMaterials"/> are shared with everything else that uses them; <see cref="Material"/> gives this
/// renderer its own copy of the first one, made on first use, so changing it changes this renderer only.
/// </summary>
public sealed class MeshRenderer : Component
{
    [SerializeField] private List<Material?> _sharedMaterials = new();

    private Material? _ownInstance;
    private MeshFilter? _filter;

    public IReadOnlyList<Material?> SharedMaterials => _sharedMaterials;

    /// <summary>The first shared material (slot 0), or null. Setting it keeps the other slots.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Count > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Count == 0)
            {
                _sharedMaterials.Add(value);
            }
            else
            {
                _sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>
    /// This renderer's own instance of the first material: on first use (or after the slot was given another
    /// material) slot 0 is replaced by a copy of what it held, or by a new lit material when it was empty.
    /// </summary>
    public Material Material
    {
        get
        {
            var current = SharedMaterial;
            if (current is not null && ReferenceEquals(current, _ownInstance))
            {
                return current;
            }

            _ownInstance = current?.Clone() ?? new Material(Material.LitShader, "Default (Instance)") { World = World };
            SharedMaterial = _ownInstance;
            return _ownInstance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The mesh slot on the same object (looked up once, again if it goes away).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GameObject.GetComponent<MeshFilter>();
            }

            return _filter;
        }
    }

    /// <summary>Replaces the material list, one entry per sub-mesh.</summary>
    public void SetSharedMaterials(params ReadOnlySpan<Material?> materials)
    {
        _sharedMaterials.Clear();
        foreach (var m in materials)
        {
            _sharedMaterials.Add(m);
        }
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
