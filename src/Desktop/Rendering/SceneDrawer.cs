using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// Draws the world's 3D content with Raylib: lit and unlit meshes and the coverage road, then lines, then
/// particles, all seen through the main camera (or the first enabled camera when none is tagged main). Window only:
/// every call here needs the GL context. Meshes and textures are uploaded when their version changes, not before.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int EvictEveryFrames = 120;

    private static readonly RlColor s_missingMaterial = new(255, 0, 255, 255);

    private readonly ShaderLibrary _shaders = new();
    private readonly GpuCache _cache;
    private readonly LineDrawer _lines = new();
    private readonly ParticleDrawer _particles = new();
    private readonly StaticBatches _batches;
    private readonly List<bool> _alone = new();
    private readonly MeshPass _pass = new();
    private readonly Vector3[] _viewEdges = new Vector3[4];
    private readonly Func<EngineMaterial, bool, MaterialDraw> _bindMaterial;
    private readonly Func<EngineMaterial, bool, bool> _drawsFlat;
    private readonly List<Scene> _scenesSeen = new();
    private bool _scenesKnown;
    private readonly List<GameObject> _roots = new();
    private readonly List<MeshRenderer> _sceneRenderers = new();
    private Log? _log;
    private RlTexture _white;
    private RlTexture _black;
    private RlTexture _dot;
    private int _frame;

    public SceneDrawer()
    {
        _cache = new GpuCache(Costs);
        _batches = new StaticBatches(Costs);
        _bindMaterial = (material, faceted) => Bind(material, faceted, _log!);
        _drawsFlat = (material, faceted) => _shaders.DrawsFlat(material, faceted);
    }

    /// <summary>What loading shaders, meshes and textures has cost so far.</summary>
    public LoadCosts Costs { get; } = new();

    /// <summary>False leaves the merged props out of the picture (the window bench measures what they cost).</summary>
    internal bool DrawsMergedProps { get; set; } = true;

    /// <summary>False draws every triangle of the merged props, those that face away from the camera too.</summary>
    internal bool LeavesOutFacingAway
    {
        get => _batches.LeavesOutFacingAway;
        set => _batches.LeavesOutFacingAway = value;
    }

    /// <summary>False draws every material with its own program, never a cheaper one of the same picture.</summary>
    internal bool UsesCheaperPrograms
    {
        get => _shaders.CheaperPrograms;
        set => _shaders.CheaperPrograms = value;
    }

    /// <summary>Where each frame's draws are counted by kind (the window bench); null counts nothing.</summary>
    internal DrawCounts? Counts
    {
        get => _pass.Counts;
        set => _pass.Counts = value;
    }

    /// <summary>How many times the still props were merged anew (for benchmarks and tests).</summary>
    public int MergeRebuilds => _batches.Rebuilds;

    /// <summary>How many mesh and texture uploads have happened (for benchmarks and the debug view).</summary>
    public int MeshUploads => _cache.MeshUploads;

    public int TextureUploads => _cache.TextureUploads;

    /// <summary>Draws the 3D scene into the current render target of the given pixel size.</summary>
    public void Draw(World world, int width, int height)
    {
        _frame++;
        if (_frame % EvictEveryFrames == 0)
        {
            _cache.Evict(_frame);
        }

        var registry = world.Rendering;
        var camera = registry.MainCamera ?? (registry.Cameras.Count > 0 ? registry.Cameras[0] : null);
        if (camera is null || width <= 0 || height <= 0)
        {
            return; // nothing sees the scene: the target keeps whatever the host cleared it to
        }

        EnsureLoaded(world.Log);
        if (ScenesChanged(world.Scenes))
        {
            UploadSwitchedOff(world.Scenes.PersistentScene);
        }

        Raylib.ClearBackground(RaylibColors.ToRaylib(camera.ClearColor));

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            // rlgl takes raylib's column-vector matrices: the transpose of System.Numerics' row-vector ones.
            var projection = camera.GetProjectionMatrix(width / (float)height);
            var view = camera.DrawnWorldToCameraMatrix;
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            SetLighting(registry.MainLight);

            _pass.Begin(view * projection);
            ViewEdges(view * projection, _viewEdges);
            try
            {
                DrawMeshes(registry, new ViewFrustum(view * projection), camera.Transform.DrawnPosition, world.Log);
            }
            finally
            {
                _pass.End();
            }

            Rlgl.DisableBackfaceCulling();
            _lines.Draw(registry, camera, Counts);
            _particles.Draw(registry, camera, _cache, _dot, _frame, Counts);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Hand the target back as the 2D drawing after us expects it.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    /// <summary>Releases every GPU resource this drawer made (call before closing the window).</summary>
    public void Dispose()
    {
        _batches.Unload();
        _cache.Unload();
        _shaders.Unload();
        if (_black.Id != 0)
        {
            Raylib.UnloadTexture(_black);
            Raylib.UnloadTexture(_dot);
            _black = default;
            _dot = default;
        }
    }

    private void EnsureLoaded(Log log)
    {
        if (_shaders.IsLoaded)
        {
            return;
        }

        long start = LoadCosts.Start();
        _shaders.Load(log);
        Costs.Shader(start);
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var black = Raylib.GenImageColor(1, 1, new RlColor(0, 0, 0, 255));
        _black = Raylib.LoadTextureFromImage(black);
        Raylib.UnloadImage(black);
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The directions, from the eye outwards, of the four edges of the view seen through <paramref name="worldToClip"/>
    /// (row vectors, clip depth -w to +w): from each corner of the near rectangle to the same corner of the far one,
    /// so a perspective view's meet at the eye and an orthographic view's are its forward axis.
    /// </summary>
    internal static void ViewEdges(in Matrix4x4 worldToClip, Span<Vector3> edges)
    {
        if (!Matrix4x4.Invert(worldToClip, out var clipToWorld))
        {
            edges.Clear();
            return;
        }

        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1f : 1f;
            float y = (i & 2) == 0 ? -1f : 1f;
            var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), clipToWorld);
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), clipToWorld);
            var edge = new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(near.X, near.Y, near.Z) / near.W;
            float length = edge.Length();
            edges[i] = length > 0f && float.IsFinite(length) ? edge / length : Vector3.Zero;
        }
    }

    // Compared each frame with the scenes the last frame had: a handful, so no allocation and next to no cost.
    private bool ScenesChanged(SceneManager scenes)
    {
        bool same = _scenesKnown && scenes.LoadedSceneCount == _scenesSeen.Count;
        for (int i = 0; same && i < _scenesSeen.Count; i++)
        {
            same = ReferenceEquals(scenes.GetSceneAt(i), _scenesSeen[i]);
        }

        if (same)
        {
            return false;
        }

        _scenesKnown = true;
        _scenesSeen.Clear();
        for (int i = 0; i < scenes.LoadedSceneCount; i++)
        {
            _scenesSeen.Add(scenes.GetSceneAt(i));
        }

        _cache.ScenesChanged();
        return true;
    }

    // What a scene holds switched off (the gate's lamps and banner until the car gets there) is uploaded with the
    // scene, not in the frame it is switched on. What is on is drawn in this frame anyway, or merged with the props.
    private void UploadSwitchedOff(Scene persistent)
    {
        _sceneRenderers.Clear();
        _roots.Clear();
        persistent.GetRootGameObjects(_roots);
        foreach (var scene in _scenesSeen)
        {
            scene.GetRootGameObjects(_roots);
        }

        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(_sceneRenderers, includeInactive: true);
        }

        foreach (var renderer in _sceneRenderers)
        {
            if (renderer.IsActiveAndEnabled || renderer.Filter?.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            _cache.Mesh(mesh, _frame);
            foreach (var material in renderer.SharedMaterials)
            {
                if (material?.MainTexture is { } texture)
                {
                    _cache.Texture(texture, _frame);
                }
            }
        }

        _sceneRenderers.Clear();
        _roots.Clear();
    }

    private void SetLighting(DirectionalLight? light)
    {
        if (light is null)
        {
            _shaders.SetLighting(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)), new Vector3(0.8f), new Vector3(0.35f));
            return;
        }

        var c = light.Color;
        var a = light.AmbientColor;
        _shaders.SetLighting(light.Direction, new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B));
    }

    private void DrawMeshes(RenderRegistry registry, in ViewFrustum frustum, Vector3 eye, Log log)
    {
        _log = log;
        var renderers = registry.MeshRenderers;
        _alone.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.Filter?.Mesh;
            bool draw = mesh is not null && mesh.VertexCount > 0 &&
                        !_batches.Observe(renderer, mesh, renderer.Transform.DrawnLocalToWorldMatrix, _frame);
            _alone.Add(draw);
        }

        if (_batches.EndFrame(_frame, _drawsFlat, _viewEdges))
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                _alone[i] = _alone[i] && !_batches.IsMerged(renderers[i]);
            }
        }

        // The merged props are baked in world space with their triangles facing as drawn (see MergedMesh).
        Rlgl.SetCullFace(CullFront);
        if (DrawsMergedProps)
        {
            _pass.Kind = DrawKind.MergedProps;
            _batches.DrawOpaque(frustum, eye, _viewEdges, _bindMaterial, _pass);
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            if (_alone[i])
            {
                DrawRenderer(renderers[i], frustum, log);
            }
        }

        Rlgl.SetCullFace(CullFront);
        if (DrawsMergedProps)
        {
            _pass.Kind = DrawKind.MergedShadows;
            _batches.DrawTranslucent(frustum, _bindMaterial, _pass);
        }
    }

    private void DrawRenderer(MeshRenderer renderer, in ViewFrustum frustum, Log log)
    {
        var mesh = renderer.Filter!.Mesh!;
        var gpu = _cache.Mesh(mesh, _frame);
        var world = renderer.Transform.DrawnLocalToWorldMatrix;
        if (!frustum.MayShow(gpu.Bounds, world))
        {
            return;
        }

        // Triangles face the camera clockwise on screen (view space mirrors the world), so GL's front faces are
        // the ones to cull; a mirroring scale turns them round once more.
        Rlgl.SetCullFace(MergedMesh.Determinant3(world) < 0f ? CullBack : CullFront);
        var materials = renderer.SharedMaterials;
        int count = Math.Min(gpu.SubMeshes.Length, materials.Count);
        for (int s = 0; s < count; s++)
        {
            var chunks = gpu.SubMeshes[s];
            if (chunks.Count == 0)
            {
                continue;
            }

            var draw = Bind(materials[s], gpu.Faceted[s], log);
            if (_pass.Counts is not null)
            {
                _pass.Kind = materials[s] is not { } m ? DrawKind.Meshes
                    : m.ShaderName == EngineMaterial.RoadShader ? DrawKind.Road
                    : m.Color.A < 0.999f ? DrawKind.SeeThroughMeshes
                    : DrawKind.Meshes;
            }

            for (int k = 0; k < chunks.Count; k++)
            {
                _pass.Draw(chunks[k], draw, world);
            }
        }
    }

    /// <summary>Puts a material's colours, textures and texture transform on the program that draws it.</summary>
    private unsafe MaterialDraw Bind(EngineMaterial? material, bool faceted, Log log)
    {
        int uploads = _cache.TextureUploads;
        var draw = Resolve(material, faceted, log);
        if (_cache.TextureUploads != uploads)
        {
            _pass.ForgetTextures();
        }

        // Raylib's own DrawMesh (for a fallback program) reads the colour and textures from the material's maps.
        var maps = draw.Program.Material.Maps;
        maps[0].Color = draw.Diffuse;
        maps[0].Texture = WithId(draw.Texture0);
        maps[1].Texture = WithId(draw.Texture1);
        maps[2].Texture = WithId(draw.Texture2);
        return draw;
    }

    private MaterialDraw Resolve(EngineMaterial? material, bool faceted, Log log)
    {
        if (material is null)
        {
            var unlit = _shaders.Unlit;
            SetUvTransform(unlit, Vector2.One, Vector2.Zero);
            return new MaterialDraw(unlit, s_missingMaterial, _white.Id);
        }

        var program = _shaders.For(material, faceted, log);
        var color = RaylibColors.ToRaylib(material.Color);
        var main = material.MainTexture is { } t ? _cache.Texture(t, _frame) : _white;
        SetUvTransform(program, material.MainTextureScale, material.MainTextureOffset);
        if (!program.UsesTrackTextures)
        {
            return new MaterialDraw(program, color, main.Id);
        }

        var track = material.GetTexture(EngineMaterial.TrackTextureName);
        var time = material.GetTexture(EngineMaterial.TrackTimeTextureName);
        var trackTexture = track is null ? _black : _cache.Texture(track, _frame);
        var timeTexture = time is null ? _white : _cache.Texture(time, _frame);
        var baseColor = material.HasProperty(EngineMaterial.BaseColorName)
            ? material.GetColor(EngineMaterial.BaseColorName)
            : material.Color;
        var highlight = material.HasProperty(EngineMaterial.HighlightColorName)
            ? material.GetColor(EngineMaterial.HighlightColorName)
            : Engine.Core.Color.White;
        _pass.SetVector4(program, program.BaseColor, baseColor.ToVector4());
        _pass.SetVector4(program, program.HighlightColor, highlight.ToVector4());
        return new MaterialDraw(program, color, trackTexture.Id, timeTexture.Id, main.Id);
    }

    private RlTexture WithId(uint id) =>
        id == 0 ? default : id == _white.Id ? _white : new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void SetUvTransform(ShaderProgram program, Vector2 scale, Vector2 offset) =>
        _pass.SetVector4(program, program.UvTransform, new Vector4(scale, offset.X, offset.Y));
}
