using System.Globalization;
using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Driving;

/// <summary>How a coverage test world is laid out.</summary>
internal sealed record CoverageRigOptions
{
    /// <summary>Length of the straight track along +x from the path object's origin (ignored for a loop).</summary>
    public float TrackLength { get; init; } = 16f;

    /// <summary>When above 0, the track is a closed circle of this radius round the path object's origin instead.</summary>
    public float LoopRadius { get; init; }

    public Vector3 PathPosition { get; init; } = Vector3.Zero;

    public int Width { get; init; } = 4;
    public int Height { get; init; } = 16;
    public TextureWrapMode Wrap { get; init; } = TextureWrapMode.Repeat;

    /// <summary>The time texture's size and wrap when it differs from the coverage texture's.</summary>
    public int? TimeWidth { get; init; }
    public int? TimeHeight { get; init; }
    public TextureWrapMode? TimeWrap { get; init; }

    public int Drawers { get; init; } = 1;
    public int Emitters { get; init; } = 2;

    /// <summary>A car the physics moves (for driving tests); otherwise a kinematic one that moves only by its velocity.</summary>
    public bool DrivingCar { get; init; }

    public int Seed { get; init; } = 1;
}

/// <summary>Every HUD call a checker makes, in order, with floats written exactly (round-trip).</summary>
internal sealed class ReportLog : ICoverageReport
{
    public List<string> Calls { get; } = new();

    public List<Vector3>? GameOverPath { get; private set; }

    public Vector3 GameOverOffset { get; private set; }

    public int GameOvers { get; private set; }

    public void setProgress(float percent) => Calls.Add("setProgress " + Exact(percent));

    public void setFuel(float fuel) => Calls.Add("setFuel " + Exact(fuel));

    public void gainedStar(int starInd) => Calls.Add("gainedStar " + starInd.ToString(CultureInfo.InvariantCulture));

    public void gameOver(int earnedStars, float progress, List<Vector3> drivenPath, Vector3 pathOffset)
    {
        GameOvers++;
        GameOverPath = drivenPath;
        GameOverOffset = pathOffset;
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"gameOver {earnedStars} {Exact(progress)} {drivenPath.Count} {pathOffset}"));
    }

    /// <summary>The calls other than setFuel (which comes every frame), for tests about painting.</summary>
    public List<string> PaintingCalls() => Calls.Where(c => !c.StartsWith("setFuel", StringComparison.Ordinal)).ToList();

    public static string Exact(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// A small level: a track path, the two coverage textures, a car (body, ball, model, body, drift smoke) with its
/// steering input, drawers as children of the car, dust emitters, a haptic event whose ticks are counted by frame,
/// a trail line and a floor. The checker is added by the test, so the same world can hold another checker.
/// </summary>
internal sealed class CoverageRig
{
    private CoverageRig(World world)
    {
        World = world;
    }

    public World World { get; }
    public PathCreator Track { get; private set; } = null!;
    public Texture2D TrackTex { get; private set; } = null!;
    public Texture2D TimeTex { get; private set; } = null!;
    public GameObject Car { get; private set; } = null!;
    public CarController CarController { get; private set; } = null!;
    public PlayerInput Input { get; private set; } = null!;
    public Transform[] Drawers { get; private set; } = [];
    public ParticleEmitter[] Emitters { get; private set; } = [];
    public HapticEvent Haptic { get; private set; } = null!;
    public List<int> HapticFrames { get; } = new();
    public LineRenderer Line { get; private set; } = null!;
    public ReportLog Report { get; } = new();

    public static CoverageRig Build(CoverageRigOptions o)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = o.Seed, RethrowExceptions = true });
        world.Log.Capture = true;
        var rig = new CoverageRig(world);

        var floor = world.CreateObject("floor");
        floor.Tag = "Floor";
        floor.AddComponent<PlaneCollider>();

        var trackObject = world.CreateObject("track");
        trackObject.Transform.Position = o.PathPosition;
        rig.Track = trackObject.AddComponent<PathCreator>();
        rig.Track.BezierPath = o.LoopRadius > 0f
            ? new BezierPath(Circle(o.LoopRadius), isClosed: true, PathSpace.XZ)
            : new BezierPath([Vector3.Zero, new Vector3(o.TrackLength, 0f, 0f)], isClosed: false, PathSpace.XZ);

        rig.TrackTex = new Texture2D(o.Width, o.Height, "trackTex") { WrapMode = o.Wrap };
        rig.TimeTex = new Texture2D(o.TimeWidth ?? o.Width, o.TimeHeight ?? o.Height, "trackTimeTex") { WrapMode = o.TimeWrap ?? o.Wrap };

        rig.Haptic = world.CreateAsset<HapticEvent>("haptic");
        rig.Haptic.Event += () => rig.HapticFrames.Add(world.Time.FrameCount);

        rig.BuildCar(o);
        rig.Line = world.CreateObject("trail").AddComponent<LineRenderer>();

        var emitters = new ParticleEmitter[o.Emitters];
        for (int i = 0; i < emitters.Length; i++)
        {
            emitters[i] = world.CreateObject($"dust{i}", rig.Car.Transform).AddComponent<ParticleEmitter>();
        }

        rig.Emitters = emitters;
        return rig;
    }

    /// <summary>A player checker wired as a level wires it, painting every frame, reporting to <see cref="Report"/>.</summary>
    public ProgressionChecker AddChecker(Action<ProgressionChecker>? configure = null)
    {
        var checker = Car.AddComponent<ProgressionChecker>();
        checker.isPlayer = true;
        checker.drawers = Drawers.Cast<Transform?>().ToArray();
        checker.line = Line;
        checker.trackTex = TrackTex;
        checker.trackTimeTex = TimeTex;
        checker.drawPartics = Emitters.Cast<ParticleEmitter?>().ToArray();
        checker.haptic = Haptic;
        checker.drawTrackDelay = 0f;
        checker.Report = Report;
        configure?.Invoke(checker);
        return checker;
    }

    /// <summary>The world point of the straight track at row <paramref name="row"/>'s slice (row / height of the length).</summary>
    public Vector3 AtRow(float row, CoverageRigOptions o) =>
        Track.Transform.Position + new Vector3(row / o.Height * o.TrackLength, 0f, 0f);

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>The rows whose pixels are all exactly <paramref name="colour"/>.</summary>
    public static int[] RowsOf(Texture2D tex, Color colour)
    {
        var rows = new List<int>();
        for (int y = 0; y < tex.Height; y++)
        {
            bool all = true;
            for (int x = 0; x < tex.Width; x++)
            {
                all &= SameBits(tex.GetPixel(x, y), colour);
            }

            if (all)
            {
                rows.Add(y);
            }
        }

        return rows.ToArray();
    }

    public static bool SameBits(Color a, Color b) =>
        BitConverter.SingleToInt32Bits(a.R) == BitConverter.SingleToInt32Bits(b.R)
        && BitConverter.SingleToInt32Bits(a.G) == BitConverter.SingleToInt32Bits(b.G)
        && BitConverter.SingleToInt32Bits(a.B) == BitConverter.SingleToInt32Bits(b.B)
        && BitConverter.SingleToInt32Bits(a.A) == BitConverter.SingleToInt32Bits(b.A);

    /// <summary>The grey a painted pixel shows after <paramref name="agings"/> agings, computed as a texture keeps it.</summary>
    public static Color AgedGrey(float start, float add, int agings)
    {
        static Color Stored(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
        var v = Stored(new Color(start, start, start, start));
        var a = new Color(add, add, add, add);
        for (int i = 0; i < agings; i++)
        {
            v = Stored(v + a);
        }

        return v;
    }

    private void BuildCar(CoverageRigOptions o)
    {
        Car = World.CreateObject("car");
        Car.Transform.Position = o.LoopRadius > 0f ? new Vector3(-o.LoopRadius, 0.5f, 0f) : new Vector3(0f, 0.5f, -40f);
        var body = Car.AddComponent<Rigidbody>();
        body.UseGravity = o.DrivingCar;
        body.IsKinematic = !o.DrivingCar;
        var ball = Car.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        var model = World.CreateObject("model").Transform;
        var carBody = World.CreateObject("body", model).Transform;

        CarController = Car.AddComponent<CarController>();
        CarController.rb = body;
        CarController.ball = ball;
        CarController.model = model;
        CarController.body = carBody;
        CarController.driftParticL = World.CreateObject("smokeL", model).AddComponent<ParticleEmitter>();
        CarController.driftParticR = World.CreateObject("smokeR", model).AddComponent<ParticleEmitter>();
        CarController.driftParticL2 = World.CreateObject("smokeL2", model).AddComponent<ParticleEmitter>();
        CarController.driftParticR2 = World.CreateObject("smokeR2", model).AddComponent<ParticleEmitter>();
        CarController.active = o.DrivingCar;

        Input = Car.AddComponent<PlayerInput>();
        Input.haptic = World.CreateAsset<HapticEvent>("pressHaptic");

        var drawers = new Transform[o.Drawers];
        for (int i = 0; i < drawers.Length; i++)
        {
            drawers[i] = World.CreateObject($"drawer{i}", Car.Transform).Transform;
        }

        Drawers = drawers;
    }

    private static List<Vector3> Circle(float radius)
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            float a = 2f * MathF.PI * i / 8;
            points.Add(new Vector3(-radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
        }

        return points;
    }
}
