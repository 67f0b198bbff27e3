using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Scenes;

namespace _Project.TrackEditing;

/// <summary>
/// Editing one scene's track without a window: the scene is loaded into a world of its own and left asleep (no
/// component starts, nothing drives), its track path's anchors are moved, added and removed here, and every change
/// rebuilds the road at once (each <see cref="RoadMeshCreator"/> of the path is in editing mode) and the curve of
/// any <see cref="TrackBuilder"/> on its next <see cref="Tick"/>.
/// <para>
/// The track path and the builders' anchors are two separate things, as in the game: the path is the playable
/// track and its road; a builder's anchors are the children of its parent object, a sketch no gameplay reads.
/// Both can be dragged; only the path's anchors are added and removed.
/// </para>
/// <para>
/// Saving changes the scene file only where the track is written (the path's anchors and control points, the
/// moved builder anchors' positions), keeping every other byte, comment and layout, and writes the baked road to
/// the mesh file the scene names. Positions snap to <see cref="SnapStep"/> across the ground; heights stay as
/// authored.
/// </para>
/// <para>
/// One job a file: opening (<c>_Opening</c>), the handles (<c>_Anchors</c>), the curve's geometry (<c>_Geometry</c>),
/// what runs every frame (<c>_Frame</c>) and saving (<c>_Saving</c>).
/// </para>
/// </summary>
public sealed partial class TrackEditSession
{
    /// <summary>Positions dragged or added land on this grid (metres) across the ground.</summary>
    public const float SnapStep = 1f / SnapPerMetre;

    /// <summary>An anchor is not added nearer than this (metres, across the ground) to another: the road would kink.</summary>
    public const float MinimumAnchorSpacing = 0.5f;

    public const int MinimumOpenAnchors = 2;

    public const int MinimumClosedAnchors = 3;

    private readonly ContentStore _content;
    private readonly List<RoadMeshCreator> _roads = new();
    private readonly List<string?> _roadFiles = new();
    private readonly List<TrackBuilder> _builders = new();
    private readonly List<IDrawAids> _aids = new();
    private readonly HashSet<Transform> _movedBuilderAnchors = new();
    private readonly List<string> _notes = new();
    private readonly List<Vector3> _resolvedAnchors = new();
    private readonly List<Vector3> _resolvedControls = new();
    private bool _resolvedValid;
    private byte[] _savedScene;
    private bool _pathChanged;
    private bool _roadsUnsaved;

    private TrackEditSession(World world, ContentStore content, string sceneName, byte[] sceneBytes, PathCreator path)
    {
        World = world;
        _content = content;
        SceneName = sceneName;
        SceneFile = SceneManager.SceneFilePath(sceneName);
        _savedScene = sceneBytes;
        Path = path;
        path.PathUpdated += () => _resolvedValid = false;
    }

    /// <summary>The world the scene is loaded in. It is never stepped: the scene stays as authored.</summary>
    public World World { get; }

    public string SceneName { get; }

    /// <summary>The scene's file under content/ (<c>scenes/Level1.scene.json</c>).</summary>
    public string SceneFile { get; }

    public string ContentRoot => _content.Root;

    /// <summary>The track path being edited: the one the first road is built from, or else the scene's first.</summary>
    public PathCreator Path { get; }

    /// <summary>The roads built from <see cref="Path"/>, rebuilt after every change.</summary>
    public IReadOnlyList<RoadMeshCreator> Roads => _roads;

    /// <summary>The mesh file under content/ each road is saved to (null: the scene names none).</summary>
    public IReadOnlyList<string?> RoadFiles => _roadFiles;

    /// <summary>The track builders whose anchors can be dragged.</summary>
    public IReadOnlyList<TrackBuilder> Builders => _builders;

    /// <summary>What the designer should know about the scene from the start (a stale road, a road without a file).</summary>
    public IReadOnlyList<string> Notes => _notes;

    public bool HasUnsavedChanges => _pathChanged || _roadsUnsaved || _movedBuilderAnchors.Count > 0;

    public int AnchorCount => Path.BezierPath.NumAnchors;

    /// <summary>The fewest anchors the path may be left with: a closed loop needs three, an open track two.</summary>
    public int MinimumAnchors => Path.BezierPath.IsClosed ? MinimumClosedAnchors : MinimumOpenAnchors;
}
