using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

// A step that found every body where it left it, at the velocity it found and with nothing pending, is a fixed
// point: given the same inputs it gives the same answer, bit for bit, and its touches and overlaps are those it
// found, so it has nothing to report. While nothing it reads has changed since (the bodies, the colliders' shapes,
// bodies, layers and materials, the world's settings, the step's length), the next step is that step again and is
// not worked out: a car parked on the results screen costs no solver.
public sealed partial class PhysicsWorld
{
    private readonly StructList<BodyRecord> _restBodies = new();
    private readonly StructList<ColliderRecord> _restColliders = new();
    private bool _rest;
    private bool _stepLogged;
    private int _settingsVersion;
    private int _restSettingsVersion;
    private float _restDt;

    /// <summary>Whether the last step left everything as it found it.</summary>
    internal bool AtRest => _rest;

    /// <summary>Off, every step is worked out (tests hold the two ways against each other).</summary>
    internal bool RepeatRestingSteps { get; set; } = true;

    /// <summary>
    /// True when this step is the last one again: then the balls are put where that step put them (its write-back
    /// rounds their centres its own way) and nothing else changes.
    /// </summary>
    private bool RepeatsRest(float dt)
    {
        if (!RepeatRestingSteps || !_rest || !MathUtil.SameBits(dt, _restDt) || _settingsVersion != _restSettingsVersion ||
            _bodies.Count != _restBodies.Count || _colliders.Count != _restColliders.Count)
        {
            return false;
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            if (!_restBodies[i].Matches(_bodies[i]))
            {
                return false;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            if (!_restColliders[i].Matches(_colliders[i], MaterialOf(_colliders[i])))
            {
                return false;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i] is SphereCollider { Body: { } body } sphere)
            {
                var start = body.Transform.Position;
                sphere.BodyOffset = sphere.WorldCenter - start;
                sphere.MoveTo(start + sphere.BodyOffset);
            }
        }

        return true;
    }

    /// <summary>What this step reads, taken before it runs.</summary>
    private void RecordRest(float dt)
    {
        _rest = false;
        _stepLogged = false;
        _restDt = dt;
        _restSettingsVersion = _settingsVersion;
        _restBodies.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            _restBodies.Add(BodyRecord.Of(_bodies[i]));
        }

        _restColliders.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            _restColliders.Add(ColliderRecord.Of(_colliders[i], MaterialOf(_colliders[i])));
        }
    }

    /// <summary>After the write-back: every body where it was, at the velocity it had, with nothing pending before.</summary>
    private bool LeftAtRest()
    {
        if (_stepLogged)
        {
            return false;
        }

        for (int i = 0; i < _restBodies.Count; i++)
        {
            ref var r = ref _restBodies[i];
            var body = r.Body;
            if (!MathUtil.SameBits(r.Pending, Vector3.Zero) ||
                !MathUtil.SameBits(body.Transform.Position, r.Position) ||
                !MathUtil.SameBits(body.Velocity, r.Velocity))
            {
                return false;
            }
        }

        return true;
    }

    private struct BodyRecord
    {
        public Rigidbody Body;
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Pending;
        public float Drag;
        public float Mass;
        public bool Kinematic;
        public bool Gravity;

        public static BodyRecord Of(Rigidbody body) => new()
        {
            Body = body,
            Position = body.Transform.Position,
            Velocity = body.Velocity,
            Pending = body.PendingAcceleration,
            Drag = body.Drag,
            Mass = body.Mass,
            Kinematic = body.IsKinematic,
            Gravity = body.UseGravity,
        };

        public readonly bool Matches(Rigidbody body) =>
            body == Body && body.IsKinematic == Kinematic && body.UseGravity == Gravity &&
            MathUtil.SameBits(body.Transform.Position, Position) && MathUtil.SameBits(body.Velocity, Velocity) &&
            MathUtil.SameBits(body.PendingAcceleration, Pending) && MathUtil.SameBits(body.Drag, Drag) &&
            MathUtil.SameBits(body.Mass, Mass);
    }

    private struct ColliderRecord
    {
        public Collider Collider;
        public Rigidbody? Body;
        public PhysicsMaterial Material;
        public Vector3 Center;
        public float Radius;
        public float DynamicFriction;
        public float StaticFriction;
        public float Bounciness;
        public PhysicsMaterialCombine FrictionCombine;
        public PhysicsMaterialCombine BounceCombine;
        public int ShapeVersion;
        public int Layer;
        public bool Trigger;

        public static ColliderRecord Of(Collider c, PhysicsMaterial material)
        {
            var sphere = c as SphereCollider;
            return new ColliderRecord
            {
                Collider = c,
                Body = c.Body,
                Material = material,
                Center = sphere?.WorldCenter ?? Vector3.Zero,
                Radius = sphere?.WorldRadius ?? 0f,
                DynamicFriction = material.DynamicFriction,
                StaticFriction = material.StaticFriction,
                Bounciness = material.Bounciness,
                FrictionCombine = material.FrictionCombine,
                BounceCombine = material.BounceCombine,
                ShapeVersion = c.ShapeVersion,
                Layer = c.GameObject.Layer,
                Trigger = c.IsTrigger,
            };
        }

        public readonly bool Matches(Collider c, PhysicsMaterial material)
        {
            if (c != Collider || c.Body != Body || material != Material || c.ShapeVersion != ShapeVersion ||
                c.GameObject.Layer != Layer || c.IsTrigger != Trigger ||
                !MathUtil.SameBits(material.DynamicFriction, DynamicFriction) ||
                !MathUtil.SameBits(material.StaticFriction, StaticFriction) ||
                !MathUtil.SameBits(material.Bounciness, Bounciness) ||
                material.FrictionCombine != FrictionCombine || material.BounceCombine != BounceCombine)
            {
                return false;
            }

            return c is not SphereCollider sphere ||
                   (MathUtil.SameBits(sphere.WorldCenter, Center) && MathUtil.SameBits(sphere.WorldRadius, Radius));
        }
    }
}
