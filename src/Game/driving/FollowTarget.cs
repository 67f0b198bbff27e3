using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// Keeps this object at the world offset from <see cref="target"/> it had when it started. Only the position
/// follows, and the offset stays in world axes, so a turning target does not swing the follower round.
/// </summary>
public sealed class FollowTarget : Component
{
    public Transform? target;

    internal Vector3 _offset;

    protected override void Start()
    {
        if (!SettingsCheck.Require(this, target, nameof(target), "the object stays where it is"))
        {
            return;
        }

        _offset = target.Position - Transform.Position;
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(target))
        {
            return;
        }

        Transform.Position = target!.Position - _offset;
    }
}
