using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int VelocityIterations = 8;
    private const int PositionIterations = 4;

    /// <summary>Overlap left alone, so that a resting ball is not pushed out and pulled back every step.</summary>
    private const float PenetrationSlop = 0.001f;

    /// <summary>How far an edge may stand in front of a face and still count as lying in that face's plane.</summary>
    private const float ShadowTolerance = 1e-3f;

    private readonly StructList<BodyState> _states = new();
    private readonly StructList<Contact> _contacts = new(64);
    private readonly StructList<ShapeContact> _shapeContacts = new();

    /// <summary>One physics step of <paramref name="dt"/> seconds, then its collision and trigger messages.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        RefreshColliders();
        if (RepeatsRest(dt))
        {
            return;
        }

        RecordRest(dt);
        PrepareBodies(dt);
        FindContacts(dt);
        SolveVelocities(dt);
        MoveBodies(dt);
        WriteBack();
        _rest = LeftAtRest();
        UpdateCollisionPairs();
        UpdateTriggerPairs();
        DeliverMessages();
    }

    private void RefreshColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.Body = c.FindBody();
            c.Refresh();
        }
    }

    /// <summary>Gravity, gathered forces and drag go into the velocities (semi-implicit Euler: velocity first).</summary>
    private void PrepareBodies(float dt)
    {
        _states.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.StateIndex = _states.Count;
            var position = body.Transform.Position;
            var velocity = body.Velocity;
            var acceleration = body.TakePendingAcceleration();
            bool dynamic = !body.IsKinematic;
            if (dynamic)
            {
                if (body.UseGravity)
                {
                    acceleration += _gravity;
                }

                velocity += acceleration * dt;
                if (body.Drag > 0f)
                {
                    velocity *= 1f / (1f + body.Drag * dt);
                }
            }

            _states.Add(new BodyState
            {
                Body = body,
                StartPosition = position,
                Position = position,
                Velocity = velocity,
                InverseMass = dynamic ? 1f / body.Mass : 0f,
                Dynamic = dynamic,
            });
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i] is SphereCollider { Body: { } body } sphere)
            {
                sphere.BodyOffset = sphere.WorldCenter - _states[body.StateIndex].StartPosition;
            }
        }
    }

    /// <summary>
    /// Contacts of every dynamic ball with what stands near it, looked for as far out as the ball (and the other
    /// thing) can travel this step, so fast balls neither tunnel nor sink in before they are stopped.
    /// </summary>
    private void FindContacts(float dt)
    {
        _contacts.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i] is not SphereCollider { IsTrigger: false, Body: { IsKinematic: false } body } sphere)
            {
                continue;
            }

            int a = body.StateIndex;
            var center = sphere.WorldCenter;
            float radius = sphere.WorldRadius;
            float speed = _states[a].Velocity.Length();
            int start = _contacts.Count;
            for (int j = 0; j < _colliders.Count; j++)
            {
                var other = _colliders[j];
                if (j == i || other.IsTrigger || other.Body == body)
                {
                    continue;
                }

                int b = -1;
                var otherVelocity = Vector3.Zero;
                if (other.Body is { } otherBody)
                {
                    if (!otherBody.IsKinematic)
                    {
                        if (other is not SphereCollider)
                        {
                            WarnNotSolid(other);
                            continue;
                        }

                        if (j < i)
                        {
                            continue; // this pair of balls was met from the other one
                        }

                        b = otherBody.StateIndex;
                    }

                    otherVelocity = _states[otherBody.StateIndex].Velocity;
                }

                if (!LayersCollide(sphere, other))
                {
                    continue;
                }

                float margin = _contactOffset + (speed + otherVelocity.Length()) * dt;
                var reach = new Vector3(radius + margin);
                if (!ShapeMath.Overlaps(center - reach, center + reach, other.BoundsMin, other.BoundsMax))
                {
                    continue;
                }

                _shapeContacts.Clear();
                other.CollideSphere(center, radius, margin, _shapeContacts);
                for (int k = 0; k < _shapeContacts.Count; k++)
                {
                    AddContact(a, b, sphere, other, _shapeContacts[k], otherVelocity, dt);
                }
            }

            DropHiddenContacts(start);
        }
    }

    private void AddContact(int a, int b, Collider colliderA, Collider colliderB, in ShapeContact shape, Vector3 obstacleVelocity, float dt)
    {
        var velocityB = b >= 0 ? _states[b].Velocity : obstacleVelocity;
        var relative = _states[a].Velocity - velocityB;
        float normalSpeed = Vector3.Dot(relative, shape.Normal);
        float inverseMass = _states[a].InverseMass + (b >= 0 ? _states[b].InverseMass : 0f);
        var materialA = MaterialOf(colliderA);
        var materialB = MaterialOf(colliderB);
        float bounce = PhysicsMaterial.Combine(materialA.Bounciness, materialB.Bounciness, materialA.BounceCombine, materialB.BounceCombine);
        _contacts.Add(new Contact
        {
            BodyA = a,
            BodyB = b,
            ColliderA = colliderA,
            ColliderB = colliderB,
            Point = shape.Point,
            Normal = shape.Normal,
            Separation = shape.Separation,
            Feature = shape.Feature,
            ObstacleVelocity = obstacleVelocity,
            RelativeVelocity = relative,
            NormalMass = 1f / inverseMass,
            Friction = PhysicsMaterial.Combine(materialA.DynamicFriction, materialB.DynamicFriction, materialA.FrictionCombine, materialB.FrictionCombine),
            StaticFriction = PhysicsMaterial.Combine(materialA.StaticFriction, materialB.StaticFriction, materialA.FrictionCombine, materialB.FrictionCombine),
            // Bounce only off a real impact that happens within this step; slow touches settle.
            Bouncing = bounce > 0f && -normalSpeed > _bounceThreshold && shape.Separation <= -normalSpeed * dt,
            BounceSpeed = -normalSpeed * bounce,
            ApproachSpeed = -normalSpeed,
        });
    }

    /// <summary>
    /// A ball sliding over a surface made of pieces (the triangles of a road, boxes laid side by side) also comes
    /// near the seams between them. Those edges lie in the plane of the face the ball is on, and a contact with
    /// them would kick the ball at every seam; so edges that do not stand out of a face the ball touches are
    /// dropped. Repeats of one corner or one face plane within a collider go too.
    /// </summary>
    private void DropHiddenContacts(int start)
    {
        int end = _contacts.Count;
        for (int j = start; j < end; j++)
        {
            ref var cj = ref _contacts[j];
            if (cj.Feature == ContactFeature.Edge)
            {
                for (int i = start; i < end; i++)
                {
                    ref var ci = ref _contacts[i];
                    if (ci.Feature == ContactFeature.Face && Vector3.Dot(cj.Point - ci.Point, ci.Normal) <= ShadowTolerance)
                    {
                        cj.Dropped = true;
                        break;
                    }
                }
            }

            if (cj.Dropped)
            {
                continue;
            }

            for (int i = start; i < j; i++)
            {
                ref var ci = ref _contacts[i];
                if (ci.Dropped || ci.ColliderB != cj.ColliderB || ci.Feature != cj.Feature ||
                    Vector3.Dot(ci.Normal, cj.Normal) < 0.99999f)
                {
                    continue;
                }

                bool same = cj.Feature == ContactFeature.Face
                    ? MathF.Abs(ci.Separation - cj.Separation) < 1e-5f
                    : (ci.Point - cj.Point).LengthSquared() < 1e-10f;
                if (same)
                {
                    cj.Dropped = true;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Sequential impulses: each contact in turn corrects the approach speed (to bounce off, or to close exactly
    /// the gap left), clamped so contacts only push; then friction takes tangential speed within its limits.
    /// </summary>
    private void SolveVelocities(float dt)
    {
        float inverseDt = 1f / dt;
        for (int iteration = 0; iteration < VelocityIterations; iteration++)
        {
            for (int k = 0; k < _contacts.Count; k++)
            {
                ref var c = ref _contacts[k];
                if (c.Dropped)
                {
                    continue;
                }

                float normalSpeed = Vector3.Dot(RelativeVelocity(in c), c.Normal);
                float target = c.Bouncing ? c.BounceSpeed : c.Separation > 0f ? -c.Separation * inverseDt : 0f;
                float total = MathF.Max(c.NormalImpulse + c.NormalMass * (target - normalSpeed), 0f);
                float applied = total - c.NormalImpulse;
                c.NormalImpulse = total;
                ApplyImpulse(in c, c.Normal * applied);

                if (c.Friction <= 0f && c.StaticFriction <= 0f)
                {
                    continue;
                }

                var relative = RelativeVelocity(in c);
                var slip = relative - c.Normal * Vector3.Dot(relative, c.Normal);
                var tangent = c.TangentImpulse - slip * c.NormalMass;
                float holdLimit = c.StaticFriction * c.NormalImpulse;
                float length = tangent.Length();
                if (length > holdLimit)
                {
                    // Sliding: friction takes at most its dynamic share, and never more than it takes to stop.
                    float slideLimit = MathF.Min(c.Friction * c.NormalImpulse, length);
                    tangent = length > 0f ? tangent * (slideLimit / length) : Vector3.Zero;
                }

                ApplyImpulse(in c, tangent - c.TangentImpulse);
                c.TangentImpulse = tangent;
            }
        }
    }

    private Vector3 RelativeVelocity(in Contact c) =>
        _states[c.BodyA].Velocity - (c.BodyB >= 0 ? _states[c.BodyB].Velocity : c.ObstacleVelocity);

    private void ApplyImpulse(in Contact c, Vector3 impulse)
    {
        ref var a = ref _states[c.BodyA];
        a.Velocity += impulse * a.InverseMass;
        if (c.BodyB >= 0)
        {
            ref var b = ref _states[c.BodyB];
            b.Velocity -= impulse * b.InverseMass;
        }
    }

    /// <summary>
    /// Moves every body by its velocity, then fixes positions without touching velocities: a ball that bounced
    /// off a surface it was still short of is put where it would be had it turned on the surface, and overlaps
    /// deeper than the slop are pushed out.
    /// </summary>
    private void MoveBodies(float dt)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            ref var s = ref _states[i];
            s.Position = s.StartPosition + s.Velocity * dt;
            s.Correction = Vector3.Zero;
        }

        for (int k = 0; k < _contacts.Count; k++)
        {
            ref var c = ref _contacts[k];
            if (c.Dropped || !c.Bouncing || c.Separation <= 0f)
            {
                continue;
            }

            float leaving = Vector3.Dot(RelativeVelocity(in c), c.Normal);
            if (leaving <= 0f)
            {
                continue;
            }

            float timeToHit = c.Separation / c.ApproachSpeed;
            Correct(in c, -(c.Separation + leaving * timeToHit));
        }

        for (int iteration = 0; iteration < PositionIterations; iteration++)
        {
            for (int k = 0; k < _contacts.Count; k++)
            {
                ref var c = ref _contacts[k];
                if (c.Dropped)
                {
                    continue;
                }

                float gap = EndGap(in c, dt);
                if (gap < -PenetrationSlop)
                {
                    Correct(in c, -PenetrationSlop - gap);
                }
            }
        }

        for (int k = 0; k < _contacts.Count; k++)
        {
            ref var c = ref _contacts[k];
            c.EndSeparation = EndGap(in c, dt);
        }

        for (int i = 0; i < _states.Count; i++)
        {
            ref var s = ref _states[i];
            if (s.Dynamic)
            {
                s.Position += s.Correction;
            }
        }
    }

    /// <summary>The contact's gap after this step's motion and corrections, to first order.</summary>
    private float EndGap(in Contact c, float dt)
    {
        var correction = _states[c.BodyA].Correction - (c.BodyB >= 0 ? _states[c.BodyB].Correction : Vector3.Zero);
        return c.Separation + Vector3.Dot(RelativeVelocity(in c), c.Normal) * dt + Vector3.Dot(correction, c.Normal);
    }

    /// <summary>Moves the two sides of a contact apart (or together, when negative) along its normal by mass share.</summary>
    private void Correct(in Contact c, float distance)
    {
        ref var a = ref _states[c.BodyA];
        float inverseB = c.BodyB >= 0 ? _states[c.BodyB].InverseMass : 0f;
        float share = a.InverseMass / (a.InverseMass + inverseB);
        a.Correction += c.Normal * (distance * share);
        if (c.BodyB >= 0)
        {
            ref var b = ref _states[c.BodyB];
            b.Correction -= c.Normal * (distance * (1f - share));
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            ref var s = ref _states[i];
            var body = s.Body;
            if (!ShapeMath.IsFinite(s.Position) || !ShapeMath.IsFinite(s.Velocity))
            {
                // Cannot come from sane inputs; keep the body where it was rather than spreading NaN through the scene.
                _world.Log.Error($"Rigidbody on '{body.Name}': the step gave position {s.Position}, velocity {s.Velocity}; the body is stopped where it was");
                _stepLogged = true;
                s.Position = s.StartPosition;
                s.Velocity = Vector3.Zero;
            }

            if (s.Dynamic)
            {
                body.SetVelocityFromStep(s.Velocity);
            }

            if (s.Position != s.StartPosition)
            {
                body.Transform.Position = s.Position;
            }

            // Read back rather than s.Position: a parent's transform can round it, and the drawing compares.
            body.RecordStep(s.StartPosition, body.Transform.Position);
        }

        // Bring the colliders that moved with their bodies up to date for the trigger tests.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body is not { } body)
            {
                continue;
            }

            ref var s = ref _states[body.StateIndex];
            if (c is SphereCollider sphere)
            {
                sphere.MoveTo(s.Position + sphere.BodyOffset);
            }
            else if (s.Position != s.StartPosition)
            {
                c.Refresh();
            }
        }
    }

    private void WarnNotSolid(Collider c)
    {
        if (c.WarnedNotSolid)
        {
            return;
        }

        c.WarnedNotSolid = true;
        _world.Log.Warning($"{c.GetType().Name} on '{c.Name}' belongs to a moving body; moving bodies collide through their sphere colliders only, so it takes part in ray queries and trigger tests alone");
    }
}
