using Engine.Core;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Room for the pairs of a level (wheels on the road, the car in a gate or a balloon), so that the first touches
    // mid-play grow nothing; more pairs than this still work, growing once.
    private const int PairCapacity = 64;

    // Pairs as of the last step, and the sets being built in this one; the two swap once compared.
    private List<PairRecord> _touching = new(PairCapacity);
    private HashSet<long> _touchingKeys = new(PairCapacity);
    private List<PairRecord> _overlapping = new(PairCapacity);
    private HashSet<long> _overlappingKeys = new(PairCapacity);
    private List<PairRecord> _touchingNext = new(PairCapacity);
    private HashSet<long> _touchingNextKeys = new(PairCapacity);
    private List<PairRecord> _overlappingNext = new(PairCapacity);
    private HashSet<long> _overlappingNextKeys = new(PairCapacity);

    // The step's changes, in the order found, delivered at its end.
    private readonly List<PhysicsMessage> _messages = new(PairCapacity);

    private static long KeyOf(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? PairRecord.MakeKey(a, b) : PairRecord.MakeKey(b, a);

    /// <summary>Pairs of colliders in contact (a real touch, or an impulse this step), compared with the last step.</summary>
    private void UpdateCollisionPairs()
    {
        var next = _touchingNext;
        var nextKeys = _touchingNextKeys;
        next.Clear();
        nextKeys.Clear();
        for (int k = 0; k < _contacts.Count; k++)
        {
            ref var c = ref _contacts[k];
            if (c.Dropped || !(c.NormalImpulse > 0f || c.EndSeparation <= _contactOffset))
            {
                continue;
            }

            long key = KeyOf(c.ColliderA, c.ColliderB);
            if (!nextKeys.Add(key))
            {
                continue;
            }

            next.Add(new PairRecord
            {
                Key = key,
                A = c.ColliderA,
                B = c.ColliderB,
                BodyA = _states[c.BodyA].Body,
                BodyB = c.ColliderB.Body,
                Point = c.Point,
                Normal = c.Normal,
                RelativeVelocity = c.RelativeVelocity,
                Impulse = c.Normal * c.NormalImpulse + c.TangentImpulse,
            });
        }

        Compare(_touching, _touchingKeys, next, nextKeys, PhysicsMessageKind.CollisionEnter, PhysicsMessageKind.CollisionExit);
        (_touching, _touchingNext) = (next, _touching);
        (_touchingKeys, _touchingNextKeys) = (nextKeys, _touchingKeys);
    }

    /// <summary>
    /// Overlaps that involve a trigger: every ball of a body (dynamic or kinematic, trigger or solid) against every
    /// other collider, where one of the two is a trigger.
    /// </summary>
    private void UpdateTriggerPairs()
    {
        var next = _overlappingNext;
        var nextKeys = _overlappingNextKeys;
        next.Clear();
        nextKeys.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i] is not SphereCollider { Body: { } body } sphere)
            {
                continue;
            }

            for (int j = 0; j < _colliders.Count; j++)
            {
                var other = _colliders[j];
                if (j == i || !sphere.IsTrigger && !other.IsTrigger || other.Body == body)
                {
                    continue;
                }

                if (other is SphereCollider { Body: not null } && j < i)
                {
                    continue; // met from the other ball
                }

                if (!LayersCollide(sphere, other) ||
                    !ShapeMath.Overlaps(sphere.BoundsMin, sphere.BoundsMax, other.BoundsMin, other.BoundsMax) ||
                    !other.OverlapsSphere(sphere.WorldCenter, sphere.WorldRadius, _shapeContacts))
                {
                    continue;
                }

                long key = KeyOf(sphere, other);
                if (nextKeys.Add(key))
                {
                    next.Add(new PairRecord { Key = key, A = sphere, B = other, BodyA = body, BodyB = other.Body });
                }
            }
        }

        Compare(_overlapping, _overlappingKeys, next, nextKeys, PhysicsMessageKind.TriggerEnter, PhysicsMessageKind.TriggerExit);
        (_overlapping, _overlappingNext) = (next, _overlapping);
        (_overlappingKeys, _overlappingNextKeys) = (nextKeys, _overlappingKeys);
    }

    private void Compare(List<PairRecord> before, HashSet<long> beforeKeys, List<PairRecord> now, HashSet<long> nowKeys,
        PhysicsMessageKind enter, PhysicsMessageKind exit)
    {
        for (int i = 0; i < before.Count; i++)
        {
            if (!nowKeys.Contains(before[i].Key))
            {
                _messages.Add(new PhysicsMessage(exit, before[i]));
            }
        }

        for (int i = 0; i < now.Count; i++)
        {
            if (!beforeKeys.Contains(now[i].Key))
            {
                _messages.Add(new PhysicsMessage(enter, now[i]));
            }
        }
    }

    /// <summary>
    /// Sends the waiting messages, in the order they arose, to both sides: each side's collider object and, when
    /// different, the object of its body. Handlers may disable or destroy objects: that shows in the next step.
    /// </summary>
    private void DeliverMessages()
    {
        try
        {
            DeliverEach();
        }
        finally
        {
            // Also when a handler's exception is passed on (tests): the messages must not come a second time.
            _messages.Clear();
        }
    }

    private void DeliverEach()
    {
        for (int i = 0; i < _messages.Count; i++)
        {
            var m = _messages[i];
            ref var p = ref m.Pair;
            switch (m.Kind)
            {
                case PhysicsMessageKind.CollisionEnter:
                case PhysicsMessageKind.CollisionExit:
                {
                    bool enter = m.Kind == PhysicsMessageKind.CollisionEnter;
                    var forA = new Collision(p.A, p.B, p.BodyB, p.Point, p.Normal, p.RelativeVelocity, p.Impulse);
                    var forB = new Collision(p.B, p.A, p.BodyA, p.Point, -p.Normal, -p.RelativeVelocity, -p.Impulse);
                    SendCollision(p.A.GameObject, forA, enter);
                    if (p.BodyA is not null && p.BodyA.GameObject != p.A.GameObject)
                    {
                        SendCollision(p.BodyA.GameObject, forA, enter);
                    }

                    SendCollision(p.B.GameObject, forB, enter);
                    if (p.BodyB is not null && p.BodyB.GameObject != p.B.GameObject)
                    {
                        SendCollision(p.BodyB.GameObject, forB, enter);
                    }

                    break;
                }

                default:
                {
                    bool enter = m.Kind == PhysicsMessageKind.TriggerEnter;
                    SendTrigger(p.A.GameObject, p.B, enter);
                    if (p.BodyA is not null && p.BodyA.GameObject != p.A.GameObject)
                    {
                        SendTrigger(p.BodyA.GameObject, p.B, enter);
                    }

                    SendTrigger(p.B.GameObject, p.A, enter);
                    if (p.BodyB is not null && p.BodyB.GameObject != p.B.GameObject)
                    {
                        SendTrigger(p.BodyB.GameObject, p.A, enter);
                    }

                    break;
                }
            }
        }
    }

    private void SendCollision(GameObject target, in Collision collision, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ICollisionHandler handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    handler.OnCollisionEnter(collision);
                }
                else
                {
                    handler.OnCollisionExit(collision);
                }
            }
            catch (Exception e) when (!_world.Options.RethrowExceptions)
            {
                _world.ReportException(component, enter ? "OnCollisionEnter" : "OnCollisionExit", e);
            }
        }
    }

    private void SendTrigger(GameObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ITriggerHandler handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    handler.OnTriggerEnter(other);
                }
                else
                {
                    handler.OnTriggerExit(other);
                }
            }
            catch (Exception e) when (!_world.Options.RethrowExceptions)
            {
                _world.ReportException(component, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }
}
