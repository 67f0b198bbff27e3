/*
 * Checks which objects hear about collisions and trigger overlaps, how often, and with what data.
 * The tests attach Recorder components to the objects of a scene, step the world and compare the
 * recorded lists exactly, so a repeated or missing message fails them. Each entry names the other
 * object, not the one that listens. Thrower is a handler that fails, used to show that one broken
 * listener does not silence the rest.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class MessageTests
{
    [Fact]
    public void CollisionEnterReachesBothObjectsOnceAndExitWhenTheyPart()
    {
        var w = NewWorld();
        var floor = Floor(w, FloorKind.Box);
        var floorLog = floor.GameObject.AddComponent<Recorder>();
        var ball = Ball(w, new Vector3(0f, 3f, 0f));
        var ballLog = ball.GameObject.AddComponent<Recorder>();

        // The ball lands well before the 150 steps are over and then lies on the floor, so a
        // single enter entry also shows that lasting contact is not reported again.
        Run(w, 150);
        Assert.Equal(["collision enter floor"], ballLog.Events);
        Assert.Equal(["collision enter ball"], floorLog.Events);
        // The normal points towards the object that receives the message: up for the ball, down
        // for the floor.
        Assert.Equal(Vector3.UnitY, ballLog.LastCollision.Normal);
        Assert.Equal(-Vector3.UnitY, floorLog.LastCollision.Normal);
        Assert.Same(floor, ballLog.LastCollision.Collider);
        Assert.Same(ball.GetComponent<SphereCollider>(), ballLog.LastCollision.ThisCollider);
        Assert.Same(ball, floorLog.LastCollision.Rigidbody);
        // Rigidbody is the other side's body, and the floor has none.
        Assert.Null(ballLog.LastCollision.Rigidbody);
        // It hit the floor falling: the relative velocity points down for the ball, up for the floor.
        Assert.True(ballLog.FirstCollision.RelativeVelocity.Y < -5f);
        Assert.True(floorLog.FirstCollision.RelativeVelocity.Y > 5f);
        Assert.Equal(0f, ballLog.FirstCollision.Point.Y, 3);

        ball.Position = new Vector3(0f, 5f, 0f);
        // Two steps are enough to notice the parting and far too few for the ball to fall back
        // from y = 5 and add another enter.
        Run(w, 2);
        Assert.Equal(["collision enter floor", "collision exit floor"], ballLog.Events);
        Assert.Equal(["collision enter ball", "collision exit ball"], floorLog.Events);
    }

    [Fact]
    public void ColliderOnAChildObjectTellsItsOwnObjectAndTheBodysObject()
    {
        var w = NewWorld();
        Floor(w, FloorKind.Plane);
        var car = w.CreateObject("car");
        car.Transform.Position = new Vector3(0f, 2f, 0f);
        car.AddComponent<Rigidbody>();
        var carLog = car.AddComponent<Recorder>();
        // The collider sits on the child and the Rigidbody on the parent, so one contact has two
        // listeners on the ball's side, and each must hear it exactly once.
        var shell = w.CreateObject("shell", car.Transform);
        shell.AddComponent<SphereCollider>();
        var shellLog = shell.AddComponent<Recorder>();

        Run(w, 100);
        Assert.Equal(["collision enter floor"], carLog.Events);
        Assert.Equal(["collision enter floor"], shellLog.Events);
        Assert.Equal(0.5f, car.Transform.Position.Y, 2);
    }

    [Fact]
    public void TriggerOverlapEntersOnceExitsOnceAndDoesNotStopTheBall()
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var gate = Box(w, new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f), "gate");
        gate.IsTrigger = true;
        var gateLog = gate.GameObject.AddComponent<Recorder>();
        var ball = Ball(w, Vector3.Zero);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        ball.Velocity = new Vector3(6f, 0f, 0f);

        // The gate spans x from 4.5 to 5.5, so a ball of radius 0.5 overlaps it while its centre
        // is between 4 and 6. Two seconds at speed 6 carry it to x = 12, the distance it would
        // cover with no gate at all.
        Run(w, 100);
        Assert.Equal(["trigger enter gate", "trigger exit gate"], ballLog.Events);
        Assert.Equal(["trigger enter ball", "trigger exit ball"], gateLog.Events);
        Assert.Equal(new Vector3(6f, 0f, 0f), ball.Velocity);
        Assert.Equal(12f, ball.Position.X, 3);
    }

    [Fact]
    public void TriggerBallOnABodyNoticesStaticColliders()
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        // The post is solid and has no body; here the moving ball is the trigger. They overlap
        // between x = 2 and x = 4, and the sensor ends at x = 8, well past the post.
        var post = Box(w, new Vector3(3f, 0f, 0f), Vector3.One, "post");
        var postLog = post.GameObject.AddComponent<Recorder>();
        var sensor = Ball(w, Vector3.Zero, name: "sensor");
        sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
        sensor.Velocity = new Vector3(4f, 0f, 0f);

        Run(w, 100);
        Assert.Equal(["trigger enter sensor", "trigger exit sensor"], postLog.Events);
        Assert.Equal(4f, sensor.Velocity.X); // a trigger ball passes through
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OverlapEndsWhenEitherSideGoes(bool destroyTrigger)
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var zone = Box(w, Vector3.Zero, new Vector3(4f, 4f, 4f), "zone");
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = Ball(w, Vector3.Zero);
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        // The ball lies still inside the zone, so no movement can end the overlap; the exit can
        // come only from one side disappearing.
        Run(w, 3);
        Assert.Equal(["trigger enter zone"], ballLog.Events);

        if (destroyTrigger)
        {
            w.Destroy(zone.GameObject);
        }
        else
        {
            ball.GameObject.SetActive(false);
        }

        Run(w, 3);
        // Only the side that remains is checked. In the first case the exit message still names
        // the zone, so a handler can read the name of an object that was destroyed.
        if (destroyTrigger)
        {
            Assert.Equal(["trigger enter zone", "trigger exit zone"], ballLog.Events);
        }
        else
        {
            Assert.Equal(["trigger enter ball", "trigger exit ball"], zoneLog.Events);
        }
    }

    [Fact]
    public void IgnoredLayersNeverOverlap()
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var zone = Box(w, Vector3.Zero, new Vector3(4f, 4f, 4f), "zone");
        zone.IsTrigger = true;
        zone.GameObject.Layer = 8;
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = Ball(w, Vector3.Zero);
        // The ball keeps its default layer, 0. The pair is ignored before the first step, so the
        // overlap that exists from the start must not be reported even once.
        w.Physics.IgnoreLayerCollision(0, 8);

        Run(w, 5);
        Assert.Empty(zoneLog.Events);
    }

    [Fact]
    public void FailingHandlerIsReportedAndTheOthersStillHear()
    {
        // NewWorld is not used here because it sets RethrowExceptions, which would let the
        // handler's exception out of the step instead of into the log.
        var w = new World(new WorldOptions { FixedDeltaTime = Step });
        w.Log.Capture = true;
        var floor = Floor(w, FloorKind.Plane);
        var ball = Ball(w, new Vector3(0f, 1f, 0f));
        // Thrower is added before the ball's Recorder and fails on the same contact. Both the
        // Recorder beside it and the one on the floor must still get their message.
        ball.GameObject.AddComponent<Thrower>();
        var log = ball.GameObject.AddComponent<Recorder>();
        var floorLog = floor.GameObject.AddComponent<Recorder>();

        Run(w, 60);
        Assert.Equal(["collision enter floor"], log.Events);
        Assert.Equal(["collision enter ball"], floorLog.Events);
        Assert.Contains(w.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("OnCollisionEnter", StringComparison.Ordinal));
    }

    /// <summary>Writes down what it hears, in order.</summary>
    public sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
    {
        public List<string> Events { get; } = new();

        public Collision FirstCollision { get; private set; }

        public Collision LastCollision { get; private set; }

        public void OnCollisionEnter(Collision collision)
        {
            // Kept only when the enter is the very first event of any kind; after an earlier
            // trigger message FirstCollision would stay unset.
            if (Events.Count == 0)
            {
                FirstCollision = collision;
            }

            // Only enters update it, so after an exit it still describes the last contact that
            // began.
            LastCollision = collision;
            Events.Add($"collision enter {collision.GameObject.Name}");
        }

        public void OnCollisionExit(Collision collision) => Events.Add($"collision exit {collision.GameObject.Name}");

        public void OnTriggerEnter(Collider other) => Events.Add($"trigger enter {other.GameObject.Name}");

        public void OnTriggerExit(Collider other) => Events.Add($"trigger exit {other.GameObject.Name}");
    }

    public sealed class Thrower : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("handler broke");
    }
}
