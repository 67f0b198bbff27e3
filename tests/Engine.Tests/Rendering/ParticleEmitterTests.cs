/*
 * Checks a particle emitter end to end: emission by rate and by burst, ageing, cone and sphere
 * shapes, seeded randomness, and collisions with planes and spheres. Each test makes a seeded
 * World, places an emitter through the Emitter helper, and advances time with World.Step or Run;
 * Emit adds particles between steps. Collisions are observed through HitRecorder components and
 * the emitter's ParticleCollision event. Expected values come from speed × time, so changing a
 * step length or a start position means working out the numbers again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    /// <summary>
    /// Keeps the arguments of each message in order, so a test can check who was told, about which
    /// object and how often.
    /// </summary>
    private sealed class HitRecorder : Component, IParticleCollisionHandler
    {
        public readonly List<(ParticleEmitter Emitter, GameObject Other)> Hits = new();

        public void OnParticleCollision(ParticleEmitter emitter, GameObject other) => Hits.Add((emitter, other));
    }

    private static World NewWorld(int seed = 7) => new(new WorldOptions { Seed = seed, RethrowExceptions = true });

    private static ParticleEmitter Emitter(World w, Vector3 position, Vector3 euler)
    {
        var go = w.CreateObject("smoke");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var e = go.AddComponent<ParticleEmitter>();
        // Far longer than any run here, so particles do not die of age unless a test shortens
        // this.
        e.StartLifetime = 100f;
        return e;
    }

    private static void Run(World w, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Step(dt);
        }
    }

    [Fact]
    public void EmissionFollowsTheRateOnlyWhileEmitting()
    {
        var w = NewWorld();
        var e = Emitter(w, Vector3.Zero, Vector3.Zero);
        e.RateOverTime = 10f;
        // Ten steps of 0.1 s at 10 per second give 10 particles.
        Run(w, 10);
        Assert.Equal(10, e.ParticleCount);

        e.Emitting = false;
        Run(w, 10);
        Assert.Equal(10, e.ParticleCount);

        e.RateOverTime = 2.5f;
        e.Emitting = true;
        // 0.8 s at 2.5 per second adds 2 to the 10. Emission saved up during the pause would push
        // the count above 12.
        Run(w, 8);
        Assert.Equal(12, e.ParticleCount);
    }

    [Fact]
    public void EmitAddsABurstAtOnceEvenWhenNotEmittingUpToTheMaximum()
    {
        var w = NewWorld();
        var e = Emitter(w, new Vector3(3f, 0f, 0f), Vector3.Zero);
        e.Emitting = false;
        e.MaxParticles = 8;
        e.Emit(5);
        Assert.Equal(5, e.ParticleCount);
        // Positions are in world space, so the burst must surround the emitter at x = 3 and not
        // the origin.
        Assert.All(e.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, new Vector3(3f, 0f, 0f)) <= 1.0001f));
        // Five more would make 10, but the burst is cut off at the maximum of 8.
        e.Emit(5);
        Assert.Equal(8, e.ParticleCount);
        // A negative burst adds and removes nothing.
        e.Emit(-2);
        Assert.Equal(8, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetimeAndFadeOnTheWay()
    {
        var w = NewWorld();
        var e = Emitter(w, Vector3.Zero, Vector3.Zero);
        e.Emitting = false;
        e.StartLifetime = 0.45f;
        e.EndAlpha = 0f;
        e.EndSize = 3f;
        w.Step(0.1f);
        e.Emit(3);
        w.Step(0.2f);
        var p = e.Particles[0];
        Assert.Equal(0.2f, p.Age, 4);
        // Fading is linear in age over lifetime: at 0.2 of 0.45 s alpha is about 0.556, and the
        // size growing from 1 to 3 is about 1.889.
        Assert.Equal(1f - 0.2f / 0.45f, e.ColorOf(p).A, 4);
        Assert.Equal(1f + 2f * 0.2f / 0.45f, e.SizeOf(p), 4);
        // The age is now 0.4, still under 0.45; the next step takes it to 0.5 and ends the
        // particles.
        w.Step(0.2f);
        Assert.Equal(3, e.ParticleCount);
        w.Step(0.1f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ConeParticlesFlyForwardWithinTheAngleAndFallWithGravity()
    {
        var w = NewWorld();
        var e = Emitter(w, Vector3.Zero, new Vector3(-90f, 0f, 0f)); // forward turned to +y
        e.Emitting = false;
        e.ShapeAngle = 30f;
        e.StartSpeed = 4f;
        e.Gravity = new Vector3(0f, -10f, 0f);
        e.Emit(200);
        foreach (var p in e.Particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            // The cone angle is measured from the emitter's forward axis to the edge, with slack
            // for rounding.
            Assert.True(MathUtil.Angle(Vector3.UnitY, p.Velocity) <= 30.01f);
        }

        var before = e.Particles[0];
        w.Step(0.1f);
        var after = e.Particles[0];
        // Gravity of -10 over 0.1 s lowers the vertical speed by 1.
        Assert.Equal(before.Velocity.Y - 1f, after.Velocity.Y, 4);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticlesAndEffectsDoNotShiftTheGamesRandomNumbers()
    {
        // Runs a world and returns the final particle positions, together with the next number
        // from the world's own random source.
        Vector3[] Positions(int seed, int bursts, out float nextGameRandom)
        {
            var w = NewWorld(seed);
            var e = Emitter(w, Vector3.Zero, Vector3.Zero);
            e.Shape = ParticleShape.Sphere;
            e.RateOverTime = 30f;
            for (int i = 0; i < bursts; i++)
            {
                e.Emit(10);
                w.Step(0.05f);
            }

            nextGameRandom = w.Random.Value;
            return e.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        var a = Positions(3, 5, out float randomA);
        var b = Positions(3, 5, out float randomB);
        var c = Positions(4, 5, out _);
        // One burst uses fewer random numbers than five. The world's next number must still match,
        // which shows that particles do not draw from that source.
        _ = Positions(3, 1, out float randomFewerParticles);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(randomA, randomB);
        Assert.Equal(randomA, randomFewerParticles);
    }

    [Fact]
    public void AFloorPlaneAddedAtRunTimeBouncesParticlesAndTellsBothSides()
    {
        var w = NewWorld();
        var floor = w.CreateObject("Floor");
        var floorHits = floor.AddComponent<HitRecorder>();
        var e = Emitter(w, new Vector3(0f, 1f, 0f), new Vector3(90f, 0f, 0f)); // forward turned to -y
        var ownHits = e.GameObject.AddComponent<HitRecorder>();
        var events = 0;
        // Adds up only events that name the floor, so a report about another object would leave
        // the count short.
        e.ParticleCollision += (_, other) => events += other == floor ? 1 : 0;
        e.Emitting = false;
        e.ShapeAngle = 0f;
        e.ShapeRadius = 0f;
        e.StartSpeed = 5f;
        // Half of this size, 0.1, is the distance at which the particle touches the plane.
        e.StartSize = 0.2f;
        e.Bounce = 0.5f;
        w.Step(0.1f);
        e.AddCollisionPlane(floor.Transform);
        e.Emit(1);

        // The first step takes the particle from y = 1 to 0.5. The second would reach 0, so it
        // meets the floor and its speed of -5 becomes 5 × 0.5 = 2.5.
        Run(w, 2);
        var p = e.Particles[0];
        Assert.True(p.Position.Y >= 0.1f - 1e-5f, $"the particle stays on top of the floor, at {p.Position}");
        Assert.Equal(2.5f, p.Velocity.Y, 4);
        // Each side is told about the other: the emitter's handler gets the floor, and the floor's
        // handler gets the emitter's object.
        Assert.Equal([(e, floor)], ownHits.Hits);
        Assert.Equal([(e, e.GameObject)], floorHits.Hits);
        Assert.Equal(1, events);
    }

    [Fact]
    public void ParticlesBehindAPlaneOrMovingAwayAreLeftAlone()
    {
        var w = NewWorld();
        var floor = w.CreateObject("Floor");
        // Starts below the floor and moves down, so the plane must not pull it back: at speed 5 it
        // goes from -5 to -5.5 in 0.1 s.
        var e = Emitter(w, new Vector3(0f, -5f, 0f), new Vector3(90f, 0f, 0f));
        e.Emitting = false;
        e.ShapeAngle = 0f;
        e.ShapeRadius = 0f;
        e.AddCollisionPlane(floor.Transform);
        e.Emit(1);
        w.Step(0.1f);
        Assert.Equal(-5.5f, e.Particles[0].Position.Y, 4);
        Assert.Equal(-5f, e.Particles[0].Velocity.Y, 4);
    }

    [Fact]
    public void ASphereTargetWithFullLifetimeLossCountsEveryParticleOnceAndSilentEmittersTellNoOne()
    {
        var w = NewWorld();
        var target = w.CreateObject("CoinTarget");
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var e = Emitter(w, Vector3.Zero, Vector3.Zero);
        var hits = e.GameObject.AddComponent<HitRecorder>();
        e.Emitting = false;
        // A narrow cone keeps the burst on target: over 10 units, 2 degrees spread it by about
        // 0.35, plus the start radius of 0.1.
        e.ShapeAngle = 2f;
        e.ShapeRadius = 0.1f;
        e.StartSpeed = 20f;
        e.StartSize = 0.1f;
        // Losing the whole lifetime at the first hit removes the particle, so it cannot be counted
        // again.
        e.LifetimeLoss = 1f;
        e.AddCollisionSphere(target.Transform);
        w.Step(0.02f);
        e.Emit(12);
        // 30 steps of 0.02 s at speed 20 cover 12 units, past the target's centre at 10.
        Run(w, 30, 0.02f);
        Assert.Equal(12, hits.Hits.Count);
        Assert.All(hits.Hits, h => Assert.Same(target, h.Other));
        Assert.Equal(0, e.ParticleCount);

        // Only the messages stop. The particles still collide and die, so the hit count stays at
        // 12 while the emitter empties.
        e.SendCollisionMessages = false;
        e.Emit(5);
        Run(w, 30, 0.02f);
        Assert.Equal(12, hits.Hits.Count);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void AHandlerMayEmitFromInsideACollisionMessage()
    {
        var w = NewWorld();
        var floor = w.CreateObject("Floor");
        var e = Emitter(w, new Vector3(0f, 0.5f, 0f), new Vector3(90f, 0f, 0f));
        e.Emitting = false;
        e.ShapeRadius = 0f;
        e.LifetimeLoss = 1f;
        e.StartSize = 0f;
        e.AddCollisionPlane(floor.Transform);
        int hits = 0;
        e.ParticleCollision += (emitter, _) =>
        {
            hits++;
            // Without this guard each hit would emit three more particles, and the total would
            // keep growing.
            if (hits == 1)
            {
                emitter.Emit(3);
            }
        };
        e.Emit(1);
        Run(w, 6);
        // One hit from the first particle and one from each of the three emitted inside its
        // message.
        Assert.Equal(4, hits);
    }
}
