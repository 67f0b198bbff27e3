using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Ferrowin.VariableObjects;
using Tarvell.PellumSDK;

namespace Game.Tests.Screens;

/// <summary>One haptic request: its pattern and the real time it was made.</summary>
internal readonly record struct HapticRecord(HapticType Type, double At);

/// <summary>
/// A game built in code: a build of the menu (index 0) and <c>levelCount</c> levels, each level scene laid out as a
/// level file would (HUD with its widgets, results panel, car with its coverage checker, trail line, track path with
/// its road, analytics hook), the shared assets the screens hold (didRestart, the haptic event, the level list,
/// trail materials), and a record of every haptic request. Scenes are rebuilt each time they load, as from a file.
/// The frame is 1/64 s, exact in binary, so timings of whole frames land exactly on the frame they name.
/// </summary>
internal sealed class ScreensFixture
{
    public const float Frame = 1f / 64f;

    public ScreensFixture(int levelCount = 3)
    {
        World = GameWorld.Create(new WorldOptions { Seed = 7, RethrowExceptions = true, CreateDefaultScene = false });
        World.Log.Capture = true;
        LevelCount = levelCount;
        SDKSetup.Setup(World); // the publisher's root, which the analytics hook reports through

        DidRestart = World.CreateAsset<BoolVariable>("didRestart");
        Haptic = World.CreateAsset<HapticEvent>("Haptic");
        Haptic.Event += () => Haptics.Add(new HapticRecord(Haptic._type, Now));

        Previews = new Sprite[levelCount];
        for (int i = 0; i < levelCount; i++)
        {
            Previews[i] = World.CreateAsset<Sprite>($"Preview{i + 1}");
        }

        Levels = World.CreateAsset<Levels>("Levels");
        Levels.sprites = Previews.ToArray<Sprite?>();

        LineMaterials =
        [
            MakeMaterial("Trail0", new Color(1f, 0f, 0f, 1f)),
            MakeMaterial("Trail1", new Color(0f, 1f, 0f, 0.5f)),
            MakeMaterial("Trail2", new Color(0f, 0f, 1f, 1f)),
        ];
        TrackColors = [new Color(0.1f, 0f, 0f, 1f), new Color(0f, 0.1f, 0f, 1f), new Color(0f, 0f, 0.1f, 1f)];
        TrackHighlights = [new Color(0.9f, 0f, 0f, 1f), new Color(0f, 0.9f, 0f, 1f), new Color(0f, 0f, 0.9f, 1f)];
        RoadMaterial = MakeMaterial("Road", Color.White);
        RoadMaterial.ShaderName = Material.RoadShader;

        LockedLevelImage = World.CreateAsset<Sprite>("Locked");
        NewLevelImage = World.CreateAsset<Sprite>("New");
        LockedImageButton = World.CreateAsset<Sprite>("LockedButton");
        PerfectLevelImage = World.CreateAsset<Sprite>("Perfect");
        PerfectLevelImagePressed = World.CreateAsset<Sprite>("PerfectPressed");
        ButtonBackground = World.CreateAsset<Sprite>("ButtonBackground");
        ButtonHighlighted = World.CreateAsset<Sprite>("ButtonHighlighted");
        ButtonPressed = World.CreateAsset<Sprite>("ButtonPressed");

        var names = new List<string> { "Menu" };
        for (int n = 1; n <= levelCount; n++)
        {
            names.Add($"Level{n}");
        }

        World.Scenes.SetBuildOrder(names);
        World.Scenes.RegisterScene("Menu", BuildMenu);
        for (int n = 1; n <= levelCount; n++)
        {
            World.Scenes.RegisterScene($"Level{n}", BuildLevel);
        }
    }

    public World World { get; }

    public int LevelCount { get; }

    public BoolVariable DidRestart { get; }

    public HapticEvent Haptic { get; }

    public List<HapticRecord> Haptics { get; } = new();

    public Levels Levels { get; }

    public Sprite[] Previews { get; }

    public Material[] LineMaterials { get; }

    public Color[] TrackColors { get; }

    public Color[] TrackHighlights { get; }

    public Material RoadMaterial { get; }

    public Sprite LockedLevelImage { get; }

    public Sprite NewLevelImage { get; }

    public Sprite LockedImageButton { get; }

    public Sprite PerfectLevelImage { get; }

    public Sprite PerfectLevelImagePressed { get; }

    /// <summary>The button template's own background and state pictures.</summary>
    public Sprite ButtonBackground { get; }

    public Sprite ButtonHighlighted { get; }

    public Sprite ButtonPressed { get; }

    /// <summary>Changes made to every level scene while it is built, before it comes alive.</summary>
    public Action<LevelObjects>? EditLevel { get; set; }

    /// <summary>Buttons already under the button parent when the menu scene loads (left over from the layout).</summary>
    public int StrayMenuChildren { get; set; }

    /// <summary>The objects of the level scene loaded last.</summary>
    public LevelObjects Level { get; private set; } = null!;

    /// <summary>The objects of the menu scene loaded last.</summary>
    public MenuObjects Menu { get; private set; } = null!;

    /// <summary>Real seconds since the world started.</summary>
    public double Now => World.Time.UnscaledTimeAsDouble;

    public int ActiveBuildIndex => World.Scenes.ActiveScene?.BuildIndex ?? -1;

    public IEnumerable<string> Errors =>
        World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Errors the screens logged (the driving parts of the bare test car report their own gaps).</summary>
    public IEnumerable<string> ScreenErrors =>
        Errors.Where(m => m.Contains("UIManager", StringComparison.Ordinal) || m.Contains("UIMenu", StringComparison.Ordinal));

    /// <summary>
    /// The level reports that reached the analytics SDK, in order: "start Level_0002", "complete Level_0002",
    /// "fail Level_0002", and the covered share as "Progression:Level_0002 90".
    /// </summary>
    public IEnumerable<string> LevelReports =>
        World.Sdk.Reports.Recent
            .Where(r => r.Sdk == "analytics")
            .Where(r => r.Kind == "progression" ||
                        (r.Kind == "design" && r.Name!.StartsWith("Progression:", StringComparison.Ordinal)))
            .Select(r => r.Kind == "progression" ? $"{r.Parameter("status")} {r.Name}" : $"{r.Name} {r.Value}");

    /// <summary>
    /// Loads level <paramref name="n"/> and runs frames up to and including the HUD's first frame, where its
    /// start sequence begins.
    /// </summary>
    public LevelObjects StartLevel(int n)
    {
        World.Scenes.LoadScene(n);
        Step(); // the scene comes alive at the end of this frame
        Step(); // first frame: Start
        Assert.Equal(n, ActiveBuildIndex);
        return Level;
    }

    public MenuObjects StartMenu()
    {
        World.Scenes.LoadScene(0);
        Step();
        Step();
        Assert.Equal(0, ActiveBuildIndex);
        return Menu;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>Runs whole frames for <paramref name="seconds"/> (a multiple of the frame).</summary>
    public void Run(double seconds) => Step(FramesIn(seconds));

    /// <summary>Frames until <paramref name="condition"/> holds after a frame, in seconds.</summary>
    public double SecondsUntil(Func<bool> condition, double limit = 30)
    {
        int frames = 0;
        while (!condition())
        {
            Step();
            frames++;
            Assert.True(frames * Frame <= limit, $"still waiting after {limit} s");
        }

        return frames * (double)Frame;
    }

    public static int FramesIn(double seconds)
    {
        double frames = seconds / Frame;
        int whole = (int)Math.Round(frames);
        Assert.True(Math.Abs(frames - whole) < 1e-9, $"{seconds} s is not a whole number of frames");
        return whole;
    }

    /// <summary>The primary pointer, held or released, from the next frame on.</summary>
    public void Hold(bool held) => World.Input.SetPointer(held, new Vector2(100f, 100f));

    private Material MakeMaterial(string name, Color color)
    {
        var m = new Material(Material.UnlitShader, name) { Color = color };
        World.EnableAsset(m);
        return m;
    }

    private void BuildLevel(Scene scene)
    {
        var o = new LevelObjects();

        // The HUD comes first in the file, as in the game's level scenes.
        var hudObject = scene.CreateObject("HUD");
        o.Hud = hudObject.AddComponent<UIManager>();

        var gameplay = scene.CreateObject("Gameplay", hudObject.Transform);
        o.GamePlayFader = gameplay.AddComponent<CanvasGroup>();
        o.ProgressBar = scene.CreateObject("Progress", gameplay.Transform).AddComponent<Slider>();
        o.FuelBar = scene.CreateObject("Fuel", gameplay.Transform).AddComponent<Slider>();
        for (int k = 0; k < 3; k++)
        {
            o.StarsIngame[k] = scene.CreateObject($"Star{k + 1}", gameplay.Transform).AddComponent<Image>();
            o.StarsIngamePartic[k] = scene.CreateObject($"Burst{k + 1}", gameplay.Transform);
            o.StarsIngamePartic[k].SetActive(false);
        }

        o.LevelImages[0] = scene.CreateObject("Picture", gameplay.Transform).AddComponent<Image>();
        o.LevelImages[1] = scene.CreateObject("PictureShadow", gameplay.Transform).AddComponent<Image>();
        o.Countdown = scene.CreateObject("Countdown", gameplay.Transform).AddComponent<TextLabel>();
        o.Countdown.Text = "3";
        o.Wheel = scene.CreateObject("Wheel", gameplay.Transform).AddComponent<Image>().Transform;

        var onboarding = scene.CreateObject("Onboarding", hudObject.Transform);
        o.Onboarding = onboarding.AddComponent<CanvasGroup>();
        scene.CreateObject("Backdrop", onboarding.Transform);
        scene.CreateObject("Text", onboarding.Transform);
        var left = scene.CreateObject("Left", onboarding.Transform);
        var right = scene.CreateObject("Right", onboarding.Transform);
        o.HintLeft = scene.CreateObject("Hand", left.Transform).AddComponent<Image>().Transform;
        o.HintRight = scene.CreateObject("Hand", right.Transform).AddComponent<Image>().Transform;
        onboarding.SetActive(false);

        var results = scene.CreateObject("Results", hudObject.Transform);
        o.GameOverParent = results;
        o.GameOverFader = results.AddComponent<CanvasGroup>();
        o.Line = scene.CreateObject("PathDrawing", results.Transform).AddComponent<UiLine>();
        o.FinalImage = scene.CreateObject("FinalPicture", results.Transform).AddComponent<Image>();
        o.RevealParticle = scene.CreateObject("RevealBurst", results.Transform);
        o.RevealParticle.SetActive(false);
        o.GameOverText = scene.CreateObject("Title", results.Transform).AddComponent<TextLabel>();
        for (int k = 0; k < 3; k++)
        {
            o.Stars[k] = scene.CreateObject($"ResultStar{k + 1}", results.Transform).AddComponent<Image>();
            o.Confetti[k] = scene.CreateObject($"Confetti{k + 1}", results.Transform);
            o.Confetti[k].SetActive(false);
        }

        for (int k = 0; k < 2; k++)
        {
            o.PerfectScoreElements[k] = scene.CreateObject($"Perfect{k + 1}", results.Transform);
            o.PerfectScoreElements[k].SetActive(false);
        }

        o.NextButton = scene.CreateObject("Next", results.Transform);
        o.NextButton.AddComponent<Button>();
        o.FailedRetryButton = scene.CreateObject("Retry", results.Transform);
        o.FailedRetryButton.AddComponent<Button>();
        results.SetActive(false);

        var car = scene.CreateObject("Car");
        o.Car = car.AddComponent<CarController>();
        o.Checker = car.AddComponent<ProgressionChecker>();

        o.Trail = scene.CreateObject("Trail").AddComponent<LineRenderer>();
        var track = scene.CreateObject("Track");
        o.Track = track.AddComponent<Engine.Paths.PathCreator>();
        var road = scene.CreateObject("Road", track.Transform);
        road.AddComponent<MeshFilter>();
        o.Road = road.AddComponent<MeshRenderer>();
        o.Road.SharedMaterial = RoadMaterial;

        o.Analytics = scene.CreateObject("Analytics").AddComponent<InGameAnalytics>();

        var hud = o.Hud;
        hud.progressBar = o.ProgressBar;
        hud.fuelBar = o.FuelBar;
        hud.starsIngame = o.StarsIngame.ToArray<Image?>();
        hud.starsIngamePartic = o.StarsIngamePartic.ToArray<GameObject?>();
        hud.levels = Levels;
        hud.levelImages = o.LevelImages.ToArray<Image?>();
        hud.countdown = o.Countdown;
        hud.didRestart = DidRestart;
        hud.onboarding = o.Onboarding;
        hud.haptic = Haptic;
        hud.wheel = o.Wheel;
        hud.lineMaterials = LineMaterials.ToArray<Material?>();
        hud.trackColors = TrackColors.ToArray();
        hud.trackColorsHighlight = TrackHighlights.ToArray();
        hud.line = o.Line;
        hud.gamePlayFader = o.GamePlayFader;
        hud.gameOverFader = o.GameOverFader;
        hud.gameOverParent = o.GameOverParent;
        hud.stars = o.Stars.ToArray<Image?>();
        hud.perfectScoreElements = o.PerfectScoreElements.ToArray<GameObject?>();
        hud.nextButton = o.NextButton;
        hud.failedRetryButton = o.FailedRetryButton;
        hud.gameOverText = o.GameOverText;
        hud.confetti = o.Confetti.ToArray<GameObject?>();
        hud.finalImage = o.FinalImage;
        hud.revealParticle = o.RevealParticle;
        EditLevel?.Invoke(o);
        Level = o;
    }

    private void BuildMenu(Scene scene)
    {
        var o = new MenuObjects();
        var canvas = scene.CreateObject("Canvas");
        o.ButtonParent = scene.CreateObject("Grid", canvas.Transform).Transform;
        for (int i = 0; i < StrayMenuChildren; i++)
        {
            scene.CreateObject($"Placeholder{i}", o.ButtonParent);
        }

        // The template sleeps, as a prefab does: copies of it come alive, it never does.
        var template = World.CreateObject("LevelButton", null, deferLifecycle: true, scene);
        var background = template.AddComponent<Image>();
        background.Sprite = ButtonBackground;
        var button = template.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        button.HighlightedSprite = ButtonHighlighted;
        button.PressedSprite = ButtonPressed;
        World.CreateObject("Picture", template.Transform, deferLifecycle: true).AddComponent<Image>();
        World.CreateObject("Badge", template.Transform, deferLifecycle: true);
        var starGroup = World.CreateObject("Stars", template.Transform, deferLifecycle: true);
        for (int s = 0; s < 3; s++)
        {
            World.CreateObject($"Star{s + 1}", starGroup.Transform, deferLifecycle: true).AddComponent<Image>();
        }

        o.Template = template;
        o.Menu = canvas.AddComponent<UIMenu>();
        o.Menu.buttonParent = o.ButtonParent;
        o.Menu.buttonPrefab = template;
        o.Menu.levels = Levels;
        o.Menu.lockedLevelImage = LockedLevelImage;
        o.Menu.newLevelImage = NewLevelImage;
        o.Menu.lockedImageButton = LockedImageButton;
        o.Menu.perfectLevelImage = PerfectLevelImage;
        o.Menu.perfectLevelImagePressed = PerfectLevelImagePressed;
        o.Menu.didRestart = DidRestart;
        Menu = o;
    }
}

/// <summary>The objects of one level scene, as the fixture laid it out.</summary>
internal sealed class LevelObjects
{
    public UIManager Hud = null!;
    public CanvasGroup GamePlayFader = null!;
    public Slider ProgressBar = null!;
    public Slider FuelBar = null!;
    public Image[] StarsIngame = new Image[3];
    public GameObject[] StarsIngamePartic = new GameObject[3];
    public Image[] LevelImages = new Image[2];
    public TextLabel Countdown = null!;
    public Transform Wheel = null!;
    public CanvasGroup Onboarding = null!;
    public Transform HintLeft = null!;
    public Transform HintRight = null!;
    public GameObject GameOverParent = null!;
    public CanvasGroup GameOverFader = null!;
    public UiLine Line = null!;
    public Image FinalImage = null!;
    public GameObject RevealParticle = null!;
    public TextLabel GameOverText = null!;
    public Image[] Stars = new Image[3];
    public GameObject[] Confetti = new GameObject[3];
    public GameObject[] PerfectScoreElements = new GameObject[2];
    public GameObject NextButton = null!;
    public GameObject FailedRetryButton = null!;
    public CarController Car = null!;
    public ProgressionChecker Checker = null!;
    public LineRenderer Trail = null!;
    public Engine.Paths.PathCreator Track = null!;
    public MeshRenderer Road = null!;
    public InGameAnalytics Analytics = null!;

    public bool Released => Car.active && Checker.active;
}

/// <summary>The objects of the menu scene.</summary>
internal sealed class MenuObjects
{
    public UIMenu Menu = null!;
    public Transform ButtonParent = null!;
    public GameObject Template = null!;

    public int ButtonCount => ButtonParent.ChildCount;

    public Button ButtonAt(int i) => ButtonParent.GetChild(i).GameObject.GetComponent<Button>()!;

    public Image PictureAt(int i) => ButtonParent.GetChild(i).GetChild(0).GameObject.GetComponent<Image>()!;

    public GameObject BadgeAt(int i) => ButtonParent.GetChild(i).GetChild(1).GameObject;

    public Transform StarsAt(int i) => ButtonParent.GetChild(i).GetChild(2);

    public int ShownStars(int i)
    {
        var group = StarsAt(i);
        int n = 0;
        for (int s = 0; s < group.ChildCount; s++)
        {
            n += group.GetChild(s).GameObject.ActiveSelf ? 1 : 0;
        }

        return n;
    }
}
