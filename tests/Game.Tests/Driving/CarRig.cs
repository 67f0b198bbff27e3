using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Driving;

/// <summary>
/// A car wired as a level wires it: a frictionless ball with a body over a floor plane tagged "Floor", a model
/// with a body and four wheels, four drift emitters, and a straight track along the x axis. The car starts at
/// z = 10, well away from the track. Gravity is off unless asked for, so a velocity set by a test stays as set
/// while the car is inactive.
/// </summary>
internal sealed class CarRig
{
    public const float BallRadius = 0.5f;
    public static readonly Vector3 Start = new(0f, BallRadius, 10f);

    public CarRig(float fixedStep = 0.02f, bool gravity = false, Action<CarController>? configure = null)
    {
        World = GameWorld.Create(new WorldOptions { Seed = 7, RethrowExceptions = true, FixedDeltaTime = fixedStep });
        World.Log.Capture = true;

        var ice = World.CreateAsset<PhysicsMaterial>("ice");
        ice.DynamicFriction = 0f;
        ice.StaticFriction = 0f;
        ice.FrictionCombine = PhysicsMaterialCombine.Minimum;

        Floor = World.CreateObject("floor");
        Floor.Tag = "Floor";
        FloorCollider = Floor.AddComponent<PlaneCollider>();

        Path = World.CreateObject("track").AddComponent<PathCreator>();
        Path.BezierPath = new BezierPath([new Vector3(-50f, 0f, 0f), new Vector3(50f, 0f, 0f)], false, PathSpace.XZ);

        var root = World.CreateObject("car");
        var ballObject = World.CreateObject("ball", root.Transform);
        ballObject.Transform.Position = Start;
        Rb = ballObject.AddComponent<Rigidbody>();
        Rb.UseGravity = gravity;
        Ball = ballObject.AddComponent<SphereCollider>();
        Ball.Radius = BallRadius;
        Ball.Material = ice;

        Model = World.CreateObject("model", root.Transform).Transform;
        Model.Position = Start with { Y = 0f };
        Body = World.CreateObject("body", Model).Transform;
        Wheels = new Transform[4];
        for (int i = 0; i < Wheels.Length; i++)
        {
            Wheels[i] = World.CreateObject($"wheel{i}", Model).Transform;
            Wheels[i].LocalPosition = new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0.2f, i < 2 ? 0.8f : -0.8f);
        }

        L = Emitter("smokeL");
        R = Emitter("smokeR");
        L2 = Emitter("smokeL2");
        R2 = Emitter("smokeR2");

        Car = root.AddComponent<CarController>();
        Car.rb = Rb;
        Car.ball = Ball;
        Car.model = Model;
        Car.body = Body;
        Car.wheels = Wheels;
        Car.driftParticL = L;
        Car.driftParticR = R;
        Car.driftParticL2 = L2;
        Car.driftParticR2 = R2;
        configure?.Invoke(Car);
    }

    public World World { get; }

    public CarController Car { get; }

    public Rigidbody Rb { get; }

    public SphereCollider Ball { get; }

    public Transform Model { get; }

    public Transform Body { get; }

    public Transform[] Wheels { get; }

    public ParticleEmitter L { get; }

    public ParticleEmitter R { get; }

    public ParticleEmitter L2 { get; }

    public ParticleEmitter R2 { get; }

    public GameObject Floor { get; }

    public PlaneCollider FloorCollider { get; }

    public PathCreator Path { get; }

    /// <summary>Left and right smoke as the four emitters show it; the pairs must always agree.</summary>
    public (bool Left, bool Right) Smoke
    {
        get
        {
            Assert.Equal(L.Emitting, L2.Emitting);
            Assert.Equal(R.Emitting, R2.Emitting);
            return (L.Emitting, R.Emitting);
        }
    }

    public void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(dt);
        }
    }

    public int Errors(string text) => World.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message == text);

    public bool HasErrorContaining(string text) =>
        World.Log.Captured.Any(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));

    private ParticleEmitter Emitter(string name) => World.CreateObject(name, Body).AddComponent<ParticleEmitter>();
}
