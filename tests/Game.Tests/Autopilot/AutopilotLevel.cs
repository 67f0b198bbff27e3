/*
 * Builds in code a small game of an empty menu and two equal levels for the autopilot to drive.
 * NewGame makes the world and its shared assets and registers the scenes; Load then loads one by
 * its build index, which runs Build through the registered callback. Build puts together the
 * floor, HUD, track, car and analytics hook, and returns an AutopilotLevel holding the parts a
 * test may want to reach. The options shape the track and tune the car, while the SharedAssets
 * objects are made once per world and handed to each level built in it.
 */
using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Core;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.Autoplay;

/// <summary>How a code-built autopilot level is laid out and tuned.</summary>
internal sealed record AutopilotLevelOptions
{
    /// <summary>A closed, uneven loop of about 80 units; otherwise an open S-bend of about 50.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>The car starts facing against the track's direction instead of along it.</summary>
    public bool FacingBackwards { get; init; }

    /// <summary>
    /// Acceleration and top speed each go to both the plain and the sticky field of the car, so the
    /// two pairs hold equal values.
    /// </summary>
    public float Acc { get; init; } = 10f;
    public float MaxVel { get; init; } = 7f;
    public float TurnSpd { get; init; } = 200f;

    /// <summary>How many track lengths a full tank lasts.</summary>
    public float FuelLaps { get; init; } = 1.6f;

    public float WinPercentage { get; init; } = 0.9f;
    /// <summary>
    /// Star and win thresholds are fractions of the track painted, from 0 to 1, and the three stars
    /// rise in order.
    /// </summary>
    public float Star1 { get; init; } = 0.333f;
    public float Star2 { get; init; } = 0.666f;
    /// <summary>
    /// Equal to the default WinPercentage, so the third star and the win fall together unless a
    /// test changes one of them.
    /// </summary>
    public float Star3 { get; init; } = 0.9f;
}

/// <summary>
/// A level built in code as a level file lays it out: a floor tagged "Floor"; the track path with its road; the
/// player's car (a frictionless ball with drawers under it, a model with a body, four wheels and the four drift
/// emitters, its steering input and its coverage checker with both textures, dust and the trail line); the HUD with
/// every widget of the in-level half and the results screen; the analytics hook. The car starts on the track.
/// </summary>
internal sealed class AutopilotLevel
{
    /// <summary>
    /// Height of both track textures, kept in one place so that their rows match.
    /// </summary>
    public const int TextureRows = 200;

    /// <summary>
    /// Private, so that a level comes from Build, which fills in the properties below.
    /// </summary>
    private AutopilotLevel()
    {
    }

    /// <summary>
    /// These start as null and are set while Build runs: Hud and Onboarding first, then Track, then
    /// the car's three. They can be relied on once Build has returned, which is when the built
    /// callback gets the level.
    /// </summary>
    public CarController Car { get; private set; } = null!;
    public PlayerInput Input { get; private set; } = null!;
    public ProgressionChecker Checker { get; private set; } = null!;
    public PathCreator Track { get; private set; } = null!;
    public UIManager Hud { get; private set; } = null!;
    public CanvasGroup Onboarding { get; private set; } = null!;

    /// <summary>A world holding a build of a menu and two levels laid out by <paramref name="options"/>.</summary>
    public static World NewGame(AutopilotLevelOptions options, int seed = 3, Action<AutopilotLevel>? built = null)
    {
        // Exceptions are rethrown, so a failing component stops the test instead of leaving it to
        // drive a half-working level.
        var world = GameWorld.Create(new WorldOptions { Seed = seed, RethrowExceptions = true, CreateDefaultScene = false });
        world.Log.Capture = true;
        // Made once, outside BuildLevel, so both levels and any reload refer to the same objects.
        // A value written to DidRestart during one load is therefore still there for the next.
        var shared = new SharedAssets(world);
        // The position in this list is the number Load takes: Menu is 0, Level1 is 1 and Level2 is
        // 2.
        world.Scenes.SetBuildOrder(["Menu", "Level1", "Level2"]);
        world.Scenes.RegisterScene("Menu", _ => { });
        // Runs at each load of either level, so a restart gets fresh objects. The built callback
        // is how a test gets hold of them, since loading a scene does not hand back the
        // AutopilotLevel.
        void BuildLevel(Scene scene)
        {
            var level = Build(scene, options, shared);
            built?.Invoke(level);
        }

        world.Scenes.RegisterScene("Level1", BuildLevel);
        world.Scenes.RegisterScene("Level2", BuildLevel);
        // Comes last, so the startup steps find the build order, the scenes and the shared assets
        // in place.
        world.RunStartupSteps();
        return world;
    }

    /// <summary>Loads level <paramref name="n"/> now, as the game's start does, before the first frame.</summary>
    public static void Load(World world, int n)
    {
        var load = world.Scenes.LoadSceneAsync(n);
        // LoadSceneAsync asks for the load, and ending the frame by hand carries it out without
        // running one. The Failed flag is read after that, when the outcome is known.
        world.Scenes.ProcessEndOfFrame();
        Assert.False(load.Failed, load.Error);
    }

    /// <summary>
    /// Order matters: BuildCar reads Track.Path for the start position, the heading and the fuel
    /// drain, so the track has to exist before it, and so does the trail line that the checker is
    /// given.
    /// </summary>
    public static AutopilotLevel Build(Scene scene, AutopilotLevelOptions o, SharedAssets shared)
    {
        var level = new AutopilotLevel();
        var world = scene.World;

        var floor = scene.CreateObject("Floor");
        floor.Tag = "Floor";
        floor.AddComponent<PlaneCollider>();

        level.BuildHud(scene, shared);

        var trackObject = scene.CreateObject("Track");
        level.Track = trackObject.AddComponent<PathCreator>();
        // Both shapes lie flat at height 0. The loop closes eight points whose distances from the
        // middle differ, so its bends are unequal; the S-bend leaves four points open, so its
        // start and end are 40 units apart.
        level.Track.BezierPath = o.Loop
            ? new BezierPath(
                [
                    new(-14f, 0f, 0f), new(-10f, 0f, 8f), new(0f, 0f, 6f), new(10f, 0f, 9f),
                    new(14f, 0f, 0f), new(9f, 0f, -8f), new(0f, 0f, -5f), new(-9f, 0f, -9f),
                ],
                isClosed: true,
                PathSpace.XZ)
            : new BezierPath(
                [new(-20f, 0f, 0f), new(-8f, 0f, 6f), new(4f, 0f, -6f), new(20f, 0f, 0f)], isClosed: false, PathSpace.XZ);
        var road = scene.CreateObject("Road", trackObject.Transform);
        road.AddComponent<MeshFilter>();
        road.AddComponent<MeshRenderer>().SharedMaterial = shared.Road;

        var trail = scene.CreateObject("Trail").AddComponent<LineRenderer>();
        level.BuildCar(scene, o, shared, trail);
        scene.CreateObject("Analytics").AddComponent<InGameAnalytics>();
        return level;
    }

    private void BuildCar(Scene scene, AutopilotLevelOptions o, SharedAssets shared, LineRenderer trail)
    {
        var path = Track.Path;
        // Headings are in degrees, and the half turn is added without wrapping: a track heading of
        // 270 gives 450 when facing backwards.
        float startHeading = Autopilot.HeadingOf(path.GetDirectionAtDistance(0f)) + (o.FacingBackwards ? 180f : 0f);
        var start = path.GetPointAtDistance(0f);

        var car = scene.CreateObject("Car");
        // Lifted by the ball's radius, so that the ball touches the track's height instead of
        // sinking into it.
        car.Transform.Position = start + new Vector3(0f, 0.5f, 0f);
        var body = car.AddComponent<Rigidbody>();
        var ball = car.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        ball.Material = shared.Ice;
        var drawer = scene.CreateObject("Drawer", car.Transform).Transform;
        // Undoes the lift of the car: 0.5 - 0.5 puts the drawer back at the height of the track.
        drawer.LocalPosition = new Vector3(0f, -0.5f, 0f);

        // A root object and not a child of the car, so the rolling of the ball does not turn it;
        // the controller gets it through Car.model.
        var model = scene.CreateObject("Model").Transform;
        model.Position = start;
        var carBody = scene.CreateObject("Body", model).Transform;
        var wheels = new Transform?[4];
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = scene.CreateObject($"Wheel{i}", model).Transform;
            // Even wheels go to x -0.5 and odd ones to 0.5; the first two sit at z 0.8 and the
            // last two at -0.8. Wheel 3, for example, is at (0.5, 0.2, -0.8).
            wheels[i]!.LocalPosition = new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0.2f, i < 2 ? 0.8f : -0.8f);
        }

        Car = car.AddComponent<CarController>();
        Car.rb = body;
        Car.ball = ball;
        Car.model = model;
        Car.body = carBody;
        Car.wheels = wheels;
        Car.acc = o.Acc;
        Car.maxVel = o.MaxVel;
        Car.accSticky = o.Acc;
        Car.maxVelSticky = o.MaxVel;
        Car.turnSpd = o.TurnSpd;
        Car.wheelTurnMul = 200f;
        Car.driftAnimSpd = 30f;
        // The starting direction is given here alone; neither the car's nor the model's transform
        // is turned in this method.
        Car.forwardDir = startHeading;
        Car.driftParticL = Emitter(scene, "SmokeL", carBody);
        Car.driftParticR = Emitter(scene, "SmokeR", carBody);
        Car.driftParticL2 = Emitter(scene, "SmokeL2", carBody);
        Car.driftParticR2 = Emitter(scene, "SmokeR2", carBody);

        Input = car.AddComponent<PlayerInput>();
        Input.haptic = shared.Haptic;

        Checker = car.AddComponent<ProgressionChecker>();
        Checker.isPlayer = true;
        Checker.drawers = [drawer];
        Checker.line = trail;
        // Two separate textures of the same size. Clamping keeps a sample at one end of the track
        // from blending with the other end.
        Checker.trackTex = new Texture2D(4, TextureRows, "trackTex") { WrapMode = TextureWrapMode.Clamp };
        Checker.trackTimeTex = new Texture2D(4, TextureRows, "trackTimeTex") { WrapMode = TextureWrapMode.Clamp };
        Checker.drawPartics = [Emitter(scene, "Dust", car.Transform)];
        Checker.maxDist = 1.5f;
        Checker.winPercentage = o.WinPercentage;
        Checker.percentStar1 = o.Star1;
        Checker.percentStar2 = o.Star2;
        Checker.percentStar3 = o.Star3;
        // Drain per unit of distance for a tank that holds 1. With 1.6 laps on a track of 80 units
        // it is 1 / 128, about 0.0078, so the tank is empty after 128 units.
        Checker.fuelDrainSpd = 1f / (o.FuelLaps * path.Length);
        Checker.haptic = shared.Haptic;
    }

    /// <summary>
    /// Lays out three groups under the HUD: the gameplay widgets, the onboarding hint and the
    /// results screen. The last two are switched off once their children are in place, so a level
    /// starts with the gameplay group showing.
    /// </summary>
    private void BuildHud(Scene scene, SharedAssets shared)
    {
        var hudObject = scene.CreateObject("HUD");
        var hud = hudObject.AddComponent<UIManager>();
        Hud = hud;

        var gameplay = scene.CreateObject("Gameplay", hudObject.Transform);
        hud.gamePlayFader = gameplay.AddComponent<CanvasGroup>();
        hud.progressBar = scene.CreateObject("Progress", gameplay.Transform).AddComponent<Slider>();
        hud.fuelBar = scene.CreateObject("Fuel", gameplay.Transform).AddComponent<Slider>();
        hud.starsIngame = new Image?[3];
        hud.starsIngamePartic = new GameObject?[3];
        for (int k = 0; k < 3; k++)
        {
            hud.starsIngame[k] = scene.CreateObject($"Star{k + 1}", gameplay.Transform).AddComponent<Image>();
            hud.starsIngamePartic[k] = scene.CreateObject($"Burst{k + 1}", gameplay.Transform);
            // Bursts start switched off, so a star's effect does not show before the star is
            // earned.
            hud.starsIngamePartic[k]!.SetActive(false);
        }

        hud.levels = shared.Levels;
        hud.levelImages = [scene.CreateObject("Picture", gameplay.Transform).AddComponent<Image>()];
        hud.countdown = scene.CreateObject("Countdown", gameplay.Transform).AddComponent<TextLabel>();
        hud.countdown.Text = "3";
        hud.wheel = scene.CreateObject("Wheel", gameplay.Transform).AddComponent<Image>().Transform;

        var onboarding = scene.CreateObject("Onboarding", hudObject.Transform);
        Onboarding = onboarding.AddComponent<CanvasGroup>();
        hud.onboarding = Onboarding;
        // The HUD is given the onboarding group and none of these children, so it can reach them
        // only through the hierarchy. Keep their names, their order and the Hand under each side
        // when changing this.
        scene.CreateObject("Backdrop", onboarding.Transform);
        scene.CreateObject("Text", onboarding.Transform);
        var left = scene.CreateObject("Left", onboarding.Transform);
        var right = scene.CreateObject("Right", onboarding.Transform);
        scene.CreateObject("Hand", left.Transform).AddComponent<Image>();
        scene.CreateObject("Hand", right.Transform).AddComponent<Image>();
        onboarding.SetActive(false);

        var results = scene.CreateObject("Results", hudObject.Transform);
        hud.gameOverParent = results;
        hud.gameOverFader = results.AddComponent<CanvasGroup>();
        hud.line = scene.CreateObject("PathDrawing", results.Transform).AddComponent<UiLine>();
        hud.finalImage = scene.CreateObject("FinalPicture", results.Transform).AddComponent<Image>();
        hud.revealParticle = scene.CreateObject("RevealBurst", results.Transform);
        hud.revealParticle.SetActive(false);
        hud.gameOverText = scene.CreateObject("Title", results.Transform).AddComponent<TextLabel>();
        hud.stars = new Image?[3];
        hud.confetti = new GameObject?[3];
        for (int k = 0; k < 3; k++)
        {
            hud.stars[k] = scene.CreateObject($"ResultStar{k + 1}", results.Transform).AddComponent<Image>();
            hud.confetti[k] = scene.CreateObject($"Confetti{k + 1}", results.Transform);
            hud.confetti[k]!.SetActive(false);
        }

        hud.perfectScoreElements = new GameObject?[2];
        for (int k = 0; k < 2; k++)
        {
            hud.perfectScoreElements[k] = scene.CreateObject($"Perfect{k + 1}", results.Transform);
            hud.perfectScoreElements[k]!.SetActive(false);
        }

        // The HUD fields take the objects, not their Button components, so the Button has to be
        // added here for a press to have something to land on.
        hud.nextButton = scene.CreateObject("Next", results.Transform);
        hud.nextButton.AddComponent<Button>();
        hud.failedRetryButton = scene.CreateObject("Retry", results.Transform);
        hud.failedRetryButton.AddComponent<Button>();
        results.SetActive(false);

        hud.didRestart = shared.DidRestart;
        // The same event object goes to the HUD, the steering input and the checker, so one
        // listener hears the requests of all three.
        hud.haptic = shared.Haptic;
        hud.lineMaterials = [shared.Trail];
        hud.trackColors = [new Color(0.2f, 0.2f, 0.2f, 1f)];
        hud.trackColorsHighlight = [new Color(0.9f, 0.9f, 0.9f, 1f)];
    }

    private static ParticleEmitter Emitter(Scene scene, string name, Transform parent) =>
        scene.CreateObject(name, parent).AddComponent<ParticleEmitter>();

    /// <summary>The assets a level refers to, made once per game as asset files are loaded once.</summary>
    internal sealed class SharedAssets
    {
        public SharedAssets(World world)
        {
            Ice = world.CreateAsset<PhysicsMaterial>("Ice");
            Ice.DynamicFriction = 0f;
            Ice.StaticFriction = 0f;
            // With the minimum rule the smaller friction of a touching pair counts, so the ball's
            // 0 wins whatever the floor's material says.
            Ice.FrictionCombine = PhysicsMaterialCombine.Minimum;
            Haptic = world.CreateAsset<HapticEvent>("Haptic");
            DidRestart = world.CreateAsset<BoolVariable>("didRestart");
            Levels = world.CreateAsset<Levels>("Levels");
            // One preview for each of the two levels registered in NewGame.
            Levels.sprites = [world.CreateAsset<Sprite>("Preview1"), world.CreateAsset<Sprite>("Preview2")];
            Trail = new Material(Material.UnlitShader, "Trail") { Color = new Color(1f, 0.4f, 0f, 1f) };
            // Materials are made with new and not through CreateAsset, so each is enabled in the
            // world by hand.
            world.EnableAsset(Trail);
            Road = new Material(Material.RoadShader, "Road");
            world.EnableAsset(Road);
        }

        public PhysicsMaterial Ice { get; }
        public HapticEvent Haptic { get; }
        public BoolVariable DidRestart { get; }
        public Levels Levels { get; }
        public Material Trail { get; }
        public Material Road { get; }
    }
}
