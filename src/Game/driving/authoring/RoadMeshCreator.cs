using System.Numerics;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// Level-authoring step: builds the visible road from the level's track path, a slab with a top surface, an
/// underside and two sides laid along the path's vertices. Across the top u runs from 0 at the left edge to 1 at
/// the right; along it v is the path's time at each vertex, the same fraction that picks a coverage row, so the
/// coverage textures line up with the road. The game never rebuilds the road while playing: the editing flow
/// calls <see cref="PathUpdated"/> (directly, or through <see cref="BeginEditing"/>) and keeps the mesh it leaves.
/// </summary>
public sealed class RoadMeshCreator : Component
{
    public const string HolderName = "Road Mesh Holder";

    // Per path vertex: 0/1 top left/right, 2/3 bottom left/right, 4..7 copies of 0..3 for the sides.
    private const int VerticesPerPoint = 8;

    // From the base of vertex i; +8 is the same corner at vertex i + 1.
    private static readonly int[] TopMap = [0, 8, 1, 1, 8, 9];
    private static readonly int[] UndersideMap = [9, 8, 1, 1, 8, 0]; // offset by 2: the top reversed, facing down
    private static readonly int[] SidesMap = [4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5];

    public PathCreator? pathCreator;
    public TrackSettings? settings;

    /// <summary>The single material used when <see cref="settings"/> lacks its two materials.</summary>
    public Material? overrideMat;

    public GameObject? meshHolder;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Mesh? mesh;

    private PathCreator? _editedPath;

    /// <summary>Raised when the component is destroyed, so an editing tool can let go of it.</summary>
    public event Action? onDestroyed;

    /// <summary>Rebuilds the road from the path; does nothing without a path or settings.</summary>
    public void PathUpdated()
    {
        if (!EngineObject.Alive(pathCreator) || settings is null || !SettingsAreNumbers(settings))
        {
            return;
        }

        AssignMeshComponents();
        AssignMaterials();
        CreateRoadMesh();
    }

    /// <summary>
    /// Editing: rebuilds now and again after every change of the path, until <see cref="EndEditing"/> or until
    /// the component goes.
    /// </summary>
    public void BeginEditing()
    {
        EndEditing();
        if (EngineObject.Alive(pathCreator))
        {
            _editedPath = pathCreator;
            _editedPath!.PathUpdated += PathUpdated;
        }

        PathUpdated();
    }

    public void EndEditing()
    {
        if (_editedPath is not null)
        {
            _editedPath.PathUpdated -= PathUpdated;
            _editedPath = null;
        }
    }

    protected override void OnDestroy()
    {
        EndEditing();
        onDestroyed?.Invoke();
    }

    private void AssignMeshComponents()
    {
        if (!EngineObject.Alive(meshHolder))
        {
            meshHolder = World.CreateObject(HolderName, null, false, GameObject.Scene);
        }

        // Mesh coordinates are world coordinates.
        var t = meshHolder!.Transform;
        t.Rotation = Quaternion.Identity;
        t.Position = Vector3.Zero;
        t.LocalScale = Vector3.One;

        meshFilter = meshHolder.GetComponent<MeshFilter>() ?? meshHolder.AddComponent<MeshFilter>();
        meshRenderer = meshHolder.GetComponent<MeshRenderer>() ?? meshHolder.AddComponent<MeshRenderer>();

        mesh ??= World.CreateAsset<Mesh>("Road Mesh");
        meshFilter.Mesh = mesh;
    }

    private void AssignMaterials()
    {
        var renderer = meshRenderer!;
        if (settings is not null && settings.roadMaterial is not null && settings.undersideMaterial is not null)
        {
            renderer.SetSharedMaterials(settings.roadMaterial, settings.undersideMaterial, settings.undersideMaterial);
            settings.roadMaterial.MainTextureScale = new Vector2(1f, settings.textureTiling);
        }
        else if (overrideMat is not null)
        {
            renderer.SetSharedMaterials(overrideMat);
        }
        else if (settings is not null && settings.roadMaterial is not null)
        {
            renderer.SetSharedMaterials(settings.roadMaterial);
        }
    }

    private void CreateRoadMesh()
    {
        var path = pathCreator!.Path;
        var s = settings!;
        int n = path.NumPoints;
        bool closed = path.IsClosedLoop;
        // A loop gets one more ring: a copy of the first at v = 1. Joining the last ring straight back to the first
        // would run v from 1 down to 0 across the last segment and squeeze the whole coverage picture into it.
        int vertexCount = VerticesPerPoint * (closed ? n + 1 : n);
        int triangles = 2 * (n - 1) + (closed ? 2 : 0);

        var vertices = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var normals = new Vector3[vertexCount];
        var top = new int[3 * triangles];
        var underside = new int[3 * triangles];
        var sides = new int[6 * triangles];

        bool usePathNormals = !(path.Space == PathSpace.XYZ && s.flattenSurface);
        float w = MathF.Abs(s.roadWidth);
        var times = path.Times;

        for (int i = 0; i < n; i++)
        {
            var up = usePathNormals ? path.GetNormal(i) : path.Up;
            var tangent = path.GetTangent(i);
            var right = Vector3.Cross(up, tangent);
            var point = path.GetPoint(i);
            int b = VerticesPerPoint * i;

            var topLeft = point - right * w;
            var topRight = point + right * w;
            var bottomLeft = topLeft - up * s.thickness;
            var bottomRight = topRight - up * s.thickness;
            vertices[b] = topLeft;
            vertices[b + 1] = topRight;
            vertices[b + 2] = bottomLeft;
            vertices[b + 3] = bottomRight;
            vertices[b + 4] = topLeft;
            vertices[b + 5] = topRight;
            vertices[b + 6] = bottomLeft;
            vertices[b + 7] = bottomRight;

            uvs[b] = new Vector2(0f, times[i]);
            uvs[b + 1] = new Vector2(1f, times[i]);

            // The top normals lean with the road's slope, so a climbing road is lit like a level one.
            var level = new Vector3(tangent.X, 0f, tangent.Z);
            var levelRight = new Vector3(right.X, 0f, right.Z);
            float slope = MathUtil.SignedAngle(tangent, level, levelRight);
            float tilt = MathUtil.Clamp(slope * s.normalAngleMul + s.normalAngleFlat, s.normalAngleMinMax.X, s.normalAngleMinMax.Y);
            var tilted = Vector3.Transform(up, Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathUtil.Deg2Rad));

            normals[b] = tilted;
            normals[b + 1] = tilted;
            normals[b + 2] = -up;
            normals[b + 3] = -up;
            normals[b + 4] = -right;
            normals[b + 5] = right;
            normals[b + 6] = -right;
            normals[b + 7] = right;

            if (i < n - 1 || closed)
            {
                // A loop's last segment ends on the seam ring, which sits where the first ring is.
                for (int k = 0; k < TopMap.Length; k++)
                {
                    top[6 * i + k] = (b + TopMap[k]) % vertexCount;
                    underside[6 * i + k] = (b + 2 + UndersideMap[k]) % vertexCount;
                }

                for (int k = 0; k < SidesMap.Length; k++)
                {
                    sides[12 * i + k] = (b + SidesMap[k]) % vertexCount;
                }
            }
        }

        if (closed && n > 0)
        {
            int seam = VerticesPerPoint * n;
            Array.Copy(vertices, 0, vertices, seam, VerticesPerPoint);
            Array.Copy(normals, 0, normals, seam, VerticesPerPoint);
            uvs[seam] = new Vector2(0f, 1f);
            uvs[seam + 1] = new Vector2(1f, 1f);
        }

        var m = mesh!;
        m.Clear();
        m.SetVertices(vertices);
        m.SetUv(uvs);
        m.SetNormals(normals);
        m.SubMeshCount = 3;
        m.SetTriangles(top, 0);
        m.SetTriangles(underside, 1);
        m.SetTriangles(sides, 2);
        m.RecalculateBounds();
    }

    /// <summary>A road from settings that are not numbers would be garbage; say which field is wrong instead.</summary>
    private bool SettingsAreNumbers(TrackSettings s)
    {
        string? field =
            !float.IsFinite(s.roadWidth) ? nameof(TrackSettings.roadWidth) :
            !float.IsFinite(s.thickness) ? nameof(TrackSettings.thickness) :
            !float.IsFinite(s.normalAngleMul) ? nameof(TrackSettings.normalAngleMul) :
            !float.IsFinite(s.normalAngleFlat) ? nameof(TrackSettings.normalAngleFlat) :
            !float.IsFinite(s.normalAngleMinMax.X) || !float.IsFinite(s.normalAngleMinMax.Y) ? nameof(TrackSettings.normalAngleMinMax) :
            !float.IsFinite(s.textureTiling) ? nameof(TrackSettings.textureTiling) :
            null;
        if (field is null)
        {
            return true;
        }

        string where = string.IsNullOrEmpty(s.AssetPath) ? $"TrackSettings '{s.Name}'" : s.AssetPath;
        Log.Error($"{where}: {field}: expected a finite number; the road of '{Name}' is not rebuilt");
        return false;
    }
}
