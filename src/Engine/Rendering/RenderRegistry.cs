using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What a world has to draw. Cameras, lights and renderers add themselves here when enabled and leave when
/// disabled, so the backend walks short lists instead of searching the scene every frame. Lists keep the order in
/// which their members were enabled (scene order for a freshly loaded scene).
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<LineRenderer> _lineRenderers = new();
    private readonly List<ParticleEmitter> _particleEmitters = new();

    internal RenderRegistry()
    {
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    public IReadOnlyList<LineRenderer> LineRenderers => _lineRenderers;

    public IReadOnlyList<ParticleEmitter> ParticleEmitters => _particleEmitters;

    /// <summary>The first enabled camera on an object tagged <see cref="Camera.MainCameraTag"/>, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].GameObject.CompareTag(Camera.MainCameraTag))
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>The light the scene is lit by: the first enabled directional light, or null.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(DirectionalLight l) => AddOnce(_lights, l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    internal void Add(MeshRenderer r) => AddOnce(_meshRenderers, r);

    internal void Remove(MeshRenderer r) => _meshRenderers.Remove(r);

    internal void Add(LineRenderer r) => AddOnce(_lineRenderers, r);

    internal void Remove(LineRenderer r) => _lineRenderers.Remove(r);

    internal void Add(ParticleEmitter e) => AddOnce(_particleEmitters, e);

    internal void Remove(ParticleEmitter e) => _particleEmitters.Remove(e);

    private static void AddOnce<T>(List<T> list, T item) where T : Component
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
