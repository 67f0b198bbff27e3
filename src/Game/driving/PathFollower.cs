using Engine.Core;
using Engine.Paths;

/// <summary>
/// Moves its object along a path at a constant speed, optionally turning with it. When the path it started on
/// changes, the follower carries on from the point of the path nearest to where it stands.
/// </summary>
public sealed class PathFollower : Component
{
    public PathCreator? pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop;
    public float speed = 5f;
    public float distanceTravelled;
    public bool enableRot;

    // The path whose change notification this follower listens to: the one it started on.
    private PathCreator? _subscribedPath;

    /// <summary>Follows another path from the same distance; changes of the new path are not listened to.</summary>
    public void setPath(PathCreator? path) => pathCreator = path;

    /// <summary>Continues from the point of the path nearest to the object's current position.</summary>
    public void OnPathChanged()
    {
        if (EngineObject.Alive(pathCreator))
        {
            distanceTravelled = pathCreator!.Path.GetClosestDistanceAlongPath(Transform.Position);
        }
    }

    protected override void Start()
    {
        if (pathCreator is not null)
        {
            _subscribedPath = pathCreator;
            _subscribedPath.PathUpdated += OnPathChanged;
        }
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(pathCreator))
        {
            return;
        }

        var path = pathCreator!.Path;
        distanceTravelled += speed * Time.DeltaTime;
        Transform.Position = path.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        if (enableRot)
        {
            Transform.Rotation = path.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedPath is not null)
        {
            _subscribedPath.PathUpdated -= OnPathChanged;
            _subscribedPath = null;
        }
    }
}
