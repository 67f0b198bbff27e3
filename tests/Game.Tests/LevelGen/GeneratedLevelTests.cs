/*
 * Compares the generated levels in the content folder with what the code computes now, and runs
 * the generator itself through LevelGenerator.Run. Scene tests load a level into a fresh world and
 * hold its track, road, car, stars, props and pictures against values recomputed from the design,
 * the calibration and the template. Generator tests write into a temporary folder or use check
 * mode, then compare files, exit codes and messages. The output and error writers are shared by
 * all runs within one test and keep growing until they are cleared.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Desktop;

namespace Game.Tests.LevelGen;

/// <summary>The generated levels as committed under content/, and the command that writes them.</summary>
public sealed class GeneratedLevelTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// The levels come from the design list, so a new design is tested without a change here.
    /// </summary>
    public static TheoryData<int> GeneratedLevels()
    {
        var data = new TheoryData<int>();
        foreach (var design in LevelDesigns.All)
        {
            data.Add(design.Level);
        }

        return data;
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void A_generated_scene_loads_without_a_content_error_and_holds_its_level(int level)
    {
        var (world, log) = LoadScene(GeneratedLevel.LevelName(level));

        // The log sink was attached before the load, so warnings and errors raised while loading
        // are caught here too. Formatting them puts the messages into the failure text.
        Assert.Empty(log.Where(e => e.Level != LogLevel.Info).Select(Log.Format));
        var track = Single<PathCreator>(world);
        var bezier = track.BezierPath;
        Assert.True(bezier.IsClosed);
        Assert.Equal(PathSpace.XZ, bezier.Space);
        Assert.All(bezier.Anchors, a => Assert.Equal(0f, a.Y));
        Assert.True(track.Path.IsClosedLoop);

        // The committed road is the one the road builder makes from the committed track, to the bit.
        var road = Single<RoadMeshCreator>(world);
        Assert.NotNull(road.mesh);
        // Recomputed from the level number and the calibration file. The values stored in the
        // scene are compared with this, so a scene generated under older difficulty rules fails.
        var difficulty = LevelDifficulty.For(level, Calibration());
        Assert.True(difficulty.Calibrated, $"level {level}: no first star in {LevelCalibration.FilePath}");
        Assert.Equal(difficulty.RoadWidth, road.settings!.roadWidth);
        // Copied out before the mesh is dropped. With the mesh set to null, PathUpdated has to
        // build a new one, and the comparison cannot end up looking at the same vertices twice.
        var committed = road.mesh.Vertices.ToArray();
        road.mesh = null;
        road.PathUpdated();
        Assert.True(committed.AsSpan().SequenceEqual(road.mesh!.Vertices), "the road mesh is not the track's road");

        // The car stands on the track, on a stretch that runs along +z.
        var car = Single<CarController>(world);
        var start = car.Transform.Position;
        // Allows 0.05 units, since the closest point is found on a sampled path.
        Assert.True(Vector3.Distance(track.Path.GetClosestPointOnPath(start), start) < 0.05f);

        var checker = Single<ProgressionChecker>(world);
        Assert.Equal(difficulty.WinPercentage, checker.winPercentage);
        Assert.Equal([difficulty.PercentStar1, difficulty.PercentStar2, difficulty.PercentStar3], [checker.percentStar1, checker.percentStar2, checker.percentStar3]);
        Assert.Equal(difficulty.ReachFromCentre, checker.maxDist);
        Assert.Equal(difficulty.ReachFromCentre, car.stickDisty);
        Assert.NotNull(checker.trackTex);
        Assert.Equal(GeneratedLevel.LevelName(level) + "Track", checker.trackTex.Name);

        // The scenery stands off the road, every prop of it.
        var template = LevelTemplate.Read("scenes/Level1.scene.json", File.ReadAllText(Path.Combine(Content, "scenes", "Level1.scene.json")), out _);
        // Level1 is the template the generated levels take their scenery from. It decides whether
        // props are expected at all: none in the template means none in the level.
        var props = world.Find("Scenery")?.Transform.Children.ToList() ?? [];
        Assert.Equal(template!.Props.Count > 0, props.Count > 0);
        foreach (var prop in props)
        {
            var p = prop.Position;
            var q = track.Path.GetClosestPointOnPath(p);
            // Measured on the ground plane to the nearest track point, so a prop's height cannot
            // make up for standing too close. With a road width of 2.4 a prop must be more than
            // 2.9 units away.
            float off = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
            Assert.True(off > road.settings.roadWidth + 0.5f, $"{prop.GameObject.Name} at {p} stands {off:0.##} from the road's centre");
        }

        var hud = Single<UIManager>(world);
        // The factor that scales the driven path on the results screen depends on this track's
        // size and road width, so it is recomputed from the loaded path.
        Assert.Equal(LevelPictures.LineScaleFor(track.Path, road.settings.roadWidth), hud.worldPathToUILineMul);
        Assert.Equal(GeneratedLevel.FinalSprite(level), hud.finalImage!.Sprite!.AssetPath);
    }

    [Fact]
    public void The_generator_writes_the_same_bytes_every_time()
    {
        string first = Path.Combine(_folder.Path, "first");
        string second = Path.Combine(_folder.Path, "second");

        Assert.Equal(ExitCodes.Ok, Generate("--level", "4", "--level", "20", "--out", first));
        // The same two levels with the arguments in another order, so neither the order of options
        // nor that of levels may influence the files.
        Assert.Equal(ExitCodes.Ok, Generate("--level", "20", "--out", second, "--level", "4"));

        var files = Files(first);
        // Ten files per level, which is also why the single-level run below reports 10 unchanged.
        Assert.Equal(20, files.Count);
        Assert.Equal(files, Files(second));
        foreach (var file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(first, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file);
        }

        // A run over files that are already right touches none of them.
        _output.GetStringBuilder().Clear();
        Assert.Equal(ExitCodes.Ok, Generate("--level", "4", "--out", first));
        Assert.Contains("0 file(s) written, 10 unchanged", _output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_committed_levels_are_what_the_generator_makes_now()
    {
        // Two levels, the first and the last: a stale design, template or generator shows here. The fix is to run
        // `driftpaint author levels` and commit what it writes.
        int code = Generate("--check", "--level", "3", "--level", "20");

        // On failure the generator's own output becomes the message, so the stale files are named
        // in the test result.
        Assert.True(code == ExitCodes.Ok, _output.ToString() + _error);
    }

    [Fact]
    public void The_committed_endless_pool_is_what_the_generator_makes_now_and_stays_out_of_the_build()
    {
        // The first and the last of the pool: a mirrored design and an upside-down one.
        int stale = LevelGenerator.CheckPool([1, LevelGenerator.PoolSize], Content, _output, _error);
        // CheckPool returns how many pool scenes are out of date; its pool numbers start at 1.
        Assert.True(stale == 0, _output.ToString() + _error);

        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        world.Assets.Content = new ContentStore(Content);
        for (int i = 1; i <= LevelGenerator.PoolSize; i++)
        {
            string name = LevelGenerator.PoolSceneName(i);
            // An index of -1 means the name is not in the build order. The file must exist all the
            // same, because a pool scene that was never written would also give -1.
            Assert.Equal(-1, world.Scenes.GetBuildIndexByName(name));
            Assert.True(world.Assets.Content.Exists(SceneManager.SceneFilePath(name)), $"{name} is missing");
        }

        Assert.Equal(-1, world.Scenes.GetBuildIndexByName("Endless"));
        Assert.Equal(-1, world.Scenes.GetBuildIndexByName("EndlessEntry"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(24)]
    public void A_pool_design_keeps_its_outline_counter_clockwise_and_takes_level_20_s_difficulty(int index)
    {
        // Pool designs carry the last level's number, and that number is what the difficulty is
        // looked up by.
        var design = LevelGenerator.PoolDesign(index);
        Assert.Equal(LevelDifficulty.LastLevel, design.Level);
        // Sums the shoelace formula, which gives twice the signed area: positive when the corners
        // run counter-clockwise with X to the right and Z up. For (0, 0), (10, 0), (10, 10) the
        // terms are 0, 100 and 0, so the sum is 100 for an area of 50. Mirroring a design once
        // flips the sign unless the order of its corners is reversed as well.
        double area = 0;
        var c = design.Corners;
        for (int i = 0; i < c.Length; i++)
        {
            // The remainder pairs the last corner with the first and so closes the loop.
            var (a, b) = (c[i], c[(i + 1) % c.Length]);
            area += (a.X * (double)b.Z) - (b.X * (double)a.Z);
        }

        Assert.True(area > 0, $"pool design {index} ({design.Subject}) runs clockwise");
    }

    [Fact]
    public void The_final_picture_lies_under_the_path_drawing_and_the_preview_is_opaque()
    {
        string out1 = Path.Combine(_folder.Path, "out");
        Assert.Equal(ExitCodes.Ok, Generate("--level", "6", "--out", out1));
        // The path and its scale come from the committed scene, while the pictures are freshly
        // generated. The test therefore also fails if the two no longer belong together.
        var (world, _) = LoadScene(GeneratedLevel.LevelName(6));
        var track = Single<PathCreator>(world).Path;
        // World units to picture pixels in two steps: the multiplier turns world units into canvas
        // units, and FinalSize / FinalCanvasUnits turns canvas units into pixels.
        float scale = Single<UIManager>(world).worldPathToUILineMul * LevelPictures.FinalSize / LevelPictures.FinalCanvasUnits;
        var final = Picture(Path.Combine(out1, GeneratedLevel.FinalPng(6)));
        var preview = Picture(Path.Combine(out1, GeneratedLevel.PreviewPng(6)));
        var look = LevelDesigns.All.Single(d => d.Level == 6).Look;

        Assert.Equal(LevelPictures.FinalSize, final.Width);
        Assert.Equal(LevelPictures.PreviewSize, preview.Width);

        // Where the results screen draws a point of the driven path, the picture shows the road.
        for (int i = 0; i < track.NumPoints; i += 7)
        {
            var p = track.GetPoint(i);
            // The world origin lies at the picture's centre. Z is subtracted because it grows
            // upwards while picture rows are counted from the top.
            var pixel = Pixel(final, LevelPictures.FinalSize / 2f + (p.X * scale), LevelPictures.FinalSize / 2f - (p.Z * scale));
            Assert.True(pixel == look.Outline, $"track point {p} shows {pixel}");
        }

        // Outside the drawing the picture is clear; the preview is opaque inside its rounded frame.
        Assert.Equal(0f, Pixel(final, 2, 2).A);
        // Sampled in the middle of the top edge, 12 pixels down, away from the rounded corners.
        Assert.Equal(1f, Pixel(preview, LevelPictures.PreviewSize / 2f, 12).A);
    }

    /// <summary>
    /// Arguments, exit code and a part of the message. Some rows hold values that are fine alone
    /// and wrong in company: "--runs 5" needs --calibrate, and level 2 lies within 1..20 but has no
    /// design to calibrate.
    /// </summary>
    public static TheoryData<string[], int, string> BadRuns => new()
    {
        { ["--level", "21"], ExitCodes.Usage, "--level wants a level number 1..20, not '21'" },
        { ["--level"], ExitCodes.Usage, "cannot understand '--level'" },
        { ["--fast"], ExitCodes.Usage, "cannot understand '--fast'" },
        { ["--runs", "5"], ExitCodes.Usage, "--runs and --seed go with --calibrate" },
        { ["--calibrate", "--runs", "0"], ExitCodes.Usage, "--runs wants a number of runs 1..10000, not '0'" },
        { ["--calibrate", "--seed", "x"], ExitCodes.Usage, "--seed wants a whole number, not 'x'" },
        { ["--calibrate", "--check"], ExitCodes.Usage, "--calibrate writes the levels; it does not go with --check" },
        { ["--calibrate", "--out", "elsewhere"], ExitCodes.Usage, "it does not go with --out" },
        { ["--calibrate", "--level", "2"], ExitCodes.Usage, "level 2 is built by hand" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_command_line_it_cannot_use_is_refused_with_the_usage(string[] args, int code, string message)
    {
        Assert.Equal(code, LevelGenerator.Run(args, _output, _error, Content));
        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: driftpaint author levels", _error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first template is valid JSON without a track, the second is cut off in the middle. Both
    /// must fail with the file's name in the message.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Sun" } ] }""", "scenes/Level1.scene.json: the template has no track")]
    [InlineData("""{ "objects": [ """, "scenes/Level1.scene.json: expected valid JSON")]
    public void A_template_that_cannot_serve_is_named_and_nothing_is_written(string template, string message)
    {
        string content = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Level1.scene.json"), template);

        Assert.Equal(ExitCodes.Failed, LevelGenerator.Run(["--level", "3"], _output, _error, content));

        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
        // The template is the only file in this folder before the run, so finding it alone
        // afterwards proves that nothing was written.
        Assert.Equal(["scenes/Level1.scene.json"], Files(content));
    }

    /// <summary>
    /// Reads the committed content. Without --out or --check a run would write there as well, so
    /// callers pass one of the two.
    /// </summary>
    private int Generate(params string[] args) => LevelGenerator.Run(args, _output, _error, Content);

    private static LevelCalibration Calibration()
    {
        var calibration = LevelCalibration.Read(new ContentStore(Content), out var problem);
        Assert.True(calibration is not null, problem);
        return calibration;
    }

    /// <summary>
    /// Loads one scene into an empty world and returns its log with it. The scene is taken out of
    /// the build order and put back at the end, so it is listed exactly once whether or not it was
    /// there before. The load finishes within a step of zero seconds, so no game time has passed
    /// when the tests look at the objects.
    /// </summary>
    private static (World World, List<LogEntry> Log) LoadScene(string scene)
    {
        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        world.Assets.Content = new ContentStore(Content);
        var log = new List<LogEntry>();
        world.Log.AddSink(log.Add);
        world.Scenes.SetBuildOrder([.. world.Scenes.BuildOrder.Where(s => s != scene), scene]);
        var load = world.Scenes.LoadSceneAsync(scene);
        world.Step(0f);
        Assert.True(load.IsDone && !load.Failed, $"{scene}: {string.Join("; ", log.Select(Log.Format))}");
        return (world, log);
    }

    /// <summary>
    /// Inactive objects count too, and the assertion fails both when there is none and when there
    /// are several.
    /// </summary>
    private static T Single<T>(World world)
        where T : Component
    {
        var found = new List<T>();
        world.FindObjectsOfType(found, includeInactive: true);
        return Assert.Single(found);
    }

    /// <summary>
    /// Forward slashes and ordinal order make the lists comparable between folders and between
    /// operating systems.
    /// </summary>
    private static List<string> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    private static Texture2D Picture(string file)
    {
        var texture = new Texture2D();
        Assert.True(texture.LoadPng(File.ReadAllBytes(file), out var error), error);
        return texture;
    }

    // Texture rows run bottom up; picture rows top down.
    private static Color Pixel(Texture2D texture, float x, float yFromTop) =>
        texture.GetPixel((int)x, texture.Height - 1 - (int)yFromTop);
}
