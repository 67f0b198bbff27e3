/*
 * Turns the level designs and the template scene into content files, or compares the existing
 * files with what it would write. Run reads the options and the calibration, then hands over to
 * Calibrate or to Write. Write reads the template and measures its props once, then sends the
 * hand-built levels to DrawHandBuilt and the others to Generate, which gets its level from Plan.
 * The finished bytes go to one shared GeneratedFiles, which Write asks at the end for its report
 * and its count of stale files. Helpers report a problem where they meet it and return null or
 * false, which Write turns into the exit code.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Data;
using Engine.Paths;
using Engine.Rendering;
using Engine.Scenes;
using _Project.Json;

namespace _Project;

/// <summary>
/// <c>driftpaint author levels</c>: writes the generated picture levels from their designs
/// (<see cref="LevelDesigns"/>) and the hand-built template scene. For each of levels 3 to 20: the scene (a copy of
/// the template with the level's track, start, difficulty and label), its road settings, road material and
/// coverage textures, the baked road mesh, and the two pictures with their sprite files. For the hand-built
/// levels 1 and 2 it draws the two pictures from their scenes' tracks. Files whose bytes would not change are not
/// touched; <c>--check</c> writes nothing and fails when a file is missing or out of date, or a level's first star
/// was not calibrated on the level as it is now. <c>--calibrate</c> first plays the human model on the levels to put
/// their first stars where the difficulty curve wants them (see <see cref="LevelCalibration"/>).
/// </summary>
public static partial class LevelGenerator
{
    /// <summary>The hand-built level every generated one copies.</summary>
    public const string TemplateScene = "Level1";

    /// <summary>
    /// As a constant it can only be joined from constants, so LevelCalibration.FilePath must stay
    /// one. The level numbers, the 400 runs and the seed 100 are typed out here, while ParseOptions
    /// uses LevelDifficulty and the default calibration constants; a change there has to be
    /// repeated in this text.
    /// </summary>
    public const string UsageText =
        "usage: driftpaint author levels [--level N]... [--out FOLDER] [--check] [--help]\n" +
        "       driftpaint author levels --calibrate [--level N]... [--runs R] [--seed S]\n" +
        "       write the generated levels 3-20 (scenes, road settings, materials, textures, baked roads, pictures) and the\n" +
        "       pictures of levels 1-2 under content/; --level picks levels, --out writes into another content folder,\n" +
        "       --check writes nothing and fails when a file is missing or out of date or a level is not calibrated.\n" +
        "       --calibrate: write the levels, play the human model R = 400 times on each (seeds from S = 100), choose\n" +
        "       the first stars that give its target pass rates, keep them in " + LevelCalibration.FilePath + " and\n" +
        "       write the levels again";

    /// <summary>
    /// Text is turned into bytes here because GeneratedFiles takes text files and pictures alike as
    /// bytes and leaves a file alone when its bytes are the same.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Runs the command; <paramref name="args"/> are the words after "levels" (the verb table answers --help).
    /// Fails when a design, the template or the calibration file cannot make a level, or (with --check) a file is
    /// missing or out of date or a level's first star is not calibrated on the level as it is now.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string contentRoot)
    {
        // A null here is a caller's mistake and throws, whereas contentRoot may be null or blank
        // and then ends below with a message and an exit code.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // ParseOptions returns the problem as text, so null means that the words were understood.
        // Only this failure prints the usage text and gives the usage exit code; later ones give
        // Failed.
        if (ParseOptions(args, out var levels, out var outFolder, out bool check, out var calibrate) is { } problem)
        {
            error.WriteLine("levels: " + problem);
            error.WriteLine(UsageText);
            return ExitCodes.Usage;
        }

        // The folder is needed even with --out, because the template and the calibration are still
        // read from it.
        if (string.IsNullOrWhiteSpace(contentRoot) || !Directory.Exists(contentRoot))
        {
            error.WriteLine($"levels: content folder '{contentRoot}' does not exist");
            return ExitCodes.Failed;
        }

        var content = new ContentStore(contentRoot);
        // A missing calibration file gives an empty calibration, not null, so a first run gets
        // past this point and its levels are reported as uncalibrated one by one. Null means that
        // the file exists but cannot be used.
        var calibration = LevelCalibration.Read(content, out var calibrationProblem);
        if (calibration is null)
        {
            error.WriteLine("levels: " + calibrationProblem);
            return ExitCodes.Failed;
        }

        // Neither outFolder nor check is passed on, since ParseOptions has already refused both
        // together with --calibrate.
        if (calibrate is not null)
        {
            return Calibrate(levels, calibrate, calibration, content, output, error);
        }

        // --out moves only the files that are written, or with --check the ones compared; reading
        // goes on through content.
        var files = new GeneratedFiles(outFolder ?? content.Root, check);
        return Write(levels, files, check, check ? Uncalibrated.Fail : Uncalibrated.Warn, calibration, content, output, error);
    }

    /// <summary>What to do about a level whose first star has not been calibrated on it as it is now.</summary>
    private enum Uncalibrated
    {
        /// <summary>
        /// The message goes to the normal output and the level still counts as done.
        /// </summary>
        Warn,
        /// <summary>
        /// The message goes to the error output and the level counts as failed, though its files
        /// are still worked out and handed over.
        /// </summary>
        Fail,
        /// <summary>
        /// The calibration is not looked at, so a level can be written before its first star has
        /// been measured.
        /// </summary>
        Ignore,
    }

    /// <summary>Writes (or with <paramref name="check"/> checks) the files of <paramref name="levels"/>, all of them when it is empty.</summary>
    private static int Write(
        List<int> levels, GeneratedFiles files, bool check, Uncalibrated uncalibrated, LevelCalibration calibration, ContentStore content,
        TextWriter output, TextWriter error)
    {
        // The template and its props are needed by the generated levels, but both are read
        // whatever levels were picked, so a broken template also stops a run for level 1 alone.
        // Doing it first means that such a run ends before any file is handed over.
        var template = ReadTemplate(content, error);
        if (template is null)
        {
            return ExitCodes.Failed;
        }

        var scenery = MeasureScenery(template, content, error);
        if (scenery is null)
        {
            return ExitCodes.Failed;
        }

        int result = ExitCodes.Ok;
        // An empty list stands for the whole set. The trail materials here and the pool further
        // down do not belong to a single level, so a run with --level leaves them out.
        if (levels.Count == 0)
        {
            WriteTrails(files, output);
        }

        // The second argument of Range is a count; it equals the last level, 20, only because the
        // range starts at 1. A failed level marks the result but does not stop the loop, so one
        // run reports the problems of all the levels asked for.
        foreach (int level in levels.Count > 0 ? levels : Enumerable.Range(1, LevelDifficulty.LastLevel))
        {
            bool done = level < LevelDifficulty.FirstLevel
                ? DrawHandBuilt(level, content, files, output, error)
                : Generate(level, template, scenery.Value, calibration, uncalibrated, content, files, output, error);
            if (!done)
            {
                result = ExitCodes.Failed;
            }
        }

        if (levels.Count == 0 && !GeneratePool(template, scenery.Value, calibration, content, files, output, error))
        {
            result = ExitCodes.Failed;
        }

        foreach (var line in files.Report())
        {
            output.WriteLine(line);
        }

        // Stale files fail the check even when each level went well. Without stale files the
        // result still carries the failure of a level that could not be planned or is not
        // calibrated.
        if (check && files.Stale > 0)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels: {files.Stale} generated file(s) missing or out of date; run `driftpaint author levels`"));
            return ExitCodes.Failed;
        }

        return result;
    }

    /// <summary>
    /// Works out a generated level without writing anything: its track, checked, and its numbers, with the first star
    /// <paramref name="calibration"/> holds for it (which must lie within the level's bounds).
    /// </summary>
    internal static GeneratedLevel? Plan(
        LevelDesign design, LevelCalibration calibration, float maxAngleError, float minVertexSpacing, out List<string> problems)
    {
        // LevelDifficulty.For throws when the design's level is outside 3 to 20; the problems
        // found further down are collected in the list instead.
        var difficulty = LevelDifficulty.For(design.Level, calibration);
        var track = LevelTrack.Build(design, difficulty.TightRadius, maxAngleError, minVertexSpacing, out var problem);
        // The list holds either the one reason why no track was built or what the check found,
        // which may be nothing. The star test below adds to the same list, so several problems can
        // be reported together.
        problems = track is null ? [problem] : track.Check(difficulty.RoadWidth, difficulty.TightRadius);
        // This guards against edits in the calibration file, as the uncalibrated curve runs from
        // 0.5 to 0.63 and stays inside. Both bounds are allowed. For level 3 the win is 0.95 and
        // the highest first star 0.95 - 0.05 = 0.9, so an entry of 0.92 is refused, although
        // reading the file accepts any share from 0 to 1.
        if (difficulty.PercentStar1 < LevelDifficulty.MinStar1 || difficulty.PercentStar1 > difficulty.MaxStar1)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{LevelCalibration.FilePath}: percentStar1 {difficulty.PercentStar1} is outside the level's {LevelDifficulty.MinStar1} to {difficulty.MaxStar1}"));
        }

        return track is null || problems.Count > 0 ? null : new GeneratedLevel(design, difficulty, track);
    }

    /// <summary>
    /// Returns the first problem found, or null when the options can be used. The out values are
    /// set before the loop because it can return from the middle; after a problem they may be half
    /// filled and should not be used.
    /// </summary>
    private static string? ParseOptions(
        IReadOnlyList<string> args, out List<int> levels, out string? outFolder, out bool check, out CalibrationOptions? calibrate)
    {
        levels = new List<int>();
        outFolder = null;
        check = false;
        calibrate = null;
        int runs = DefaultCalibrationRuns, seed = DefaultCalibrationSeed;
        bool runsOrSeed = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--calibrate":
                    // This only notes that the option was given. --runs and --seed may follow it,
                    // so the object is made again after the loop with their final values.
                    calibrate = new CalibrationOptions(runs, seed);
                    break;
                // When the value is missing the guard fails and the word falls through to the
                // default case, which reports it as not understood. The index moves on inside the
                // TryParse call, so args[i] in the message is already the value.
                case "--runs" when i + 1 < args.Count:
                    // NumberStyles.None takes plain digits, so "-5", "+5" and "1,000" are refused
                    // before the range is looked at.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1 || runs > MaxCalibrationRuns)
                    {
                        return $"--runs wants a number of runs 1..{MaxCalibrationRuns}, not '{args[i]}'";
                    }

                    runsOrSeed = true;
                    break;
                case "--seed" when i + 1 < args.Count:
                    // Unlike the other numbers a seed may carry a sign, so -7 is accepted.
                    if (!int.TryParse(args[++i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                    {
                        return $"--seed wants a whole number, not '{args[i]}'";
                    }

                    runsOrSeed = true;
                    break;
                case "--level" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > LevelDifficulty.LastLevel)
                    {
                        return $"--level wants a level number 1..{LevelDifficulty.LastLevel}, not '{args[i]}'";
                    }

                    // A level named twice is kept once, so its files are not produced twice in a
                    // run.
                    if (!levels.Contains(n))
                    {
                        levels.Add(n);
                    }

                    break;
                case "--out" when i + 1 < args.Count:
                    // A relative folder is taken from the current directory, not from the content
                    // folder.
                    outFolder = Path.GetFullPath(args[++i]);
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    return $"cannot understand '{args[i]}'";
            }
        }

        // The sorting puts the lowest level first, which the test for hand-built levels below
        // relies on, and makes the levels run in rising order however they were typed.
        levels.Sort();
        if (calibrate is null)
        {
            return runsOrSeed ? "--runs and --seed go with --calibrate" : null;
        }

        calibrate = new CalibrationOptions(runs, seed);
        // After sorting, a look at the first entry is enough: "--level 5 --level 2" gives 2, 5 and
        // so handBuilt 2. Zero means that no hand-built level was asked for, which includes the
        // empty list.
        int handBuilt = levels.Count > 0 && levels[0] < LevelDifficulty.FirstLevel ? levels[0] : 0;
        return check ? "--calibrate writes the levels; it does not go with --check"
            : outFolder is not null ? "--calibrate plays the levels of the content folder and writes them there; it does not go with --out"
            : handBuilt > 0 ? string.Create(CultureInfo.InvariantCulture,
                $"--calibrate: level {handBuilt} is built by hand; only the generated levels {LevelDifficulty.FirstLevel} to {LevelDifficulty.LastLevel} are calibrated")
            : null;
    }

    /// <summary>
    /// Null means that the reason has already been written to error, so the caller just stops.
    /// </summary>
    private static LevelTemplate? ReadTemplate(ContentStore content, TextWriter error)
    {
        string file = SceneManager.SceneFilePath(TemplateScene);
        if (!content.TryReadText(file, out var text, out _, out var readError))
        {
            error.WriteLine($"levels: the template scene cannot be read: {readError}");
            return null;
        }

        var template = LevelTemplate.Read(file, text, out var problem);
        if (template is null)
        {
            error.WriteLine("levels: " + problem);
        }

        return template;
    }

    private static bool Generate(
        int number, LevelTemplate template, (List<LevelScenery.Kind> Kinds, float PerUnit) scenery, LevelCalibration calibration,
        Uncalibrated uncalibrated, ContentStore content, GeneratedFiles files, TextWriter output, TextWriter error)
    {
        var design = LevelDesigns.All.FirstOrDefault(d => d.Level == number);
        if (design is null)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels: there is no design for level {number}"));
            return false;
        }

        string name = GeneratedLevel.LevelName(number);
        // The template's sampling values are used here and again in BakeRoad, so that the track
        // that is checked and measured for the calibration is sampled like the one the road is
        // built on.
        var level = Plan(design, calibration, template.MaxAngleError, template.MinVertexSpacing, out var problems);
        if (level is null)
        {
            foreach (var p in problems)
            {
                error.WriteLine($"levels: {name} ({design.Subject}): {p}");
            }

            return false;
        }

        bool calibrated = true;
        if (uncalibrated != Uncalibrated.Ignore && CalibrationProblem(level, calibration) is { } why)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"levels: {name} ({design.Subject}): {why}; run `driftpaint author levels --calibrate --level {number}`");
            (uncalibrated == Uncalibrated.Fail ? error : output).WriteLine(line);
            // Even with Fail the method carries on and returns false at the end, so that --check
            // also finds the stale files of an uncalibrated level in the same run.
            calibrated = uncalibrated != Uncalibrated.Fail;
        }

        // This text becomes part of the files' bytes. Anything in it that changed from run to run,
        // such as a time, would make --check call each of them out of date.
        string source = $"Generated by `driftpaint author levels` from its design ({design.Subject}) and the template {template.SceneFile}.\n" +
                        "Edits here are lost: change the design or the template and run the command again.";
        var d = level.Difficulty;
        // This has to come before the scene, which is built with ownPaths so that it points at the
        // level's own assets instead of the template's.
        if (!WriteOwnAssets(level, template, GeneratedLevel.FinalSprite(number), source, content, files, error, out var ownPaths, out var mesh))
        {
            return false;
        }

        // The level's number is the seed, so the props land in the same places on each run and
        // differ between levels. They are set before SceneFor, which receives them with the level.
        level.Scenery = LevelScenery.Place(scenery.Kinds, level.Track.Path, d.RoadWidth, scenery.PerUnit, seed: number);
        var scene = template.SceneFor(level, ownPaths);
        var sceneComment = string.Create(CultureInfo.InvariantCulture,
            $"{name}: a {design.Subject}. The car starts where the track runs along +z; painting {d.WinPercentage:0.###} of the road wins.\n{source}");
        files.Write(level.ScenePath, Utf8.GetBytes(CompactJson.Write(scene, sceneComment)));
        files.Write(level.MeshPath, Utf8.GetBytes(mesh));

        // The preview needs just the path, width and colours. The final picture also gets the line
        // scale, and the Shift that goes with details written in the design's coordinates.
        var preview = LevelPictures.Preview(level.Track.Path, d.RoadWidth, design.Look);
        var final = LevelPictures.Final(level.Track.Path, d.RoadWidth, level.LineScale, design.Look, design.Details, level.Track.Shift);
        WritePictures(number, preview, final, files, $"{name}'s {design.Subject}");

        // RoadWidth is measured from the centre line to one edge, hence the doubling: level 3 with
        // 2.4 is printed as 4.8 wide.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {design.Subject}: {level.Track.Width:0} x {level.Track.Depth:0} units, {level.Track.Path.Length:0} long, tightest bend " +
            $"{level.Track.MinRadius:0.##}, road {2f * d.RoadWidth:0.##} wide, fuel {d.FuelLaps:0.##} laps, stars {d.PercentStar1:0.###}/" +
            $"{d.PercentStar2:0.##}/{d.PercentStar3:0.###}, {level.Rows} rows, line scale {level.LineScale}; " +
            $"{level.Scenery.Count} props"));
        return calibrated;
    }

    /// <summary>Why the level's first star is not a calibrated one for the level as planned now, or null.</summary>
    private static string? CalibrationProblem(GeneratedLevel level, LevelCalibration calibration)
    {
        // There are two cases: no entry at all, and an entry measured on another track length,
        // road width or fuel drain. Mismatch compares the numbers exactly and names the first that
        // differs.
        if (calibration.Find(level.Design.Level) is not { } entry)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"the first star is not calibrated yet (uncalibrated, it is {level.Difficulty.PercentStar1})");
        }

        return LevelCalibration.Mismatch(entry, level) is { } mismatch ? "the first star needs calibrating again: " + mismatch : null;
    }

    /// <summary>
    /// Makes a level's own version of a template asset: it reads the file, points its strings at
    /// the level's paths, lets edit change the fields and hands the result over under the new path.
    /// A false return has already been reported.
    /// </summary>
    private static bool CopyAsset(
        ContentStore content, string from, string to, IReadOnlyDictionary<string, string> ownPaths, GeneratedFiles files, TextWriter error,
        string comment, Action<JsonObject> edit)
    {
        if (!content.TryReadText(from, out var text, out _, out var readError))
        {
            error.WriteLine($"levels: {readError}");
            return false;
        }

        var root = CompactJson.Parse(text, out var problem);
        if (root?["fields"] is not JsonObject fields)
        {
            error.WriteLine($"levels: {from}: {(root is null ? problem : "expected an asset with \"fields\"")}");
            return false;
        }

        // The strings are replaced before edit runs, so what edit puts into the fields is written
        // as it stands.
        LevelTemplate.ReplaceStrings(root, ownPaths);
        edit(fields);
        files.Write(to, Utf8.GetBytes(CompactJson.Write(root, comment)));
        return true;
    }

    /// <summary>
    /// Builds the road with the game's own road builder, from the same path data the scene holds and the template's
    /// road settings with this level's width, and returns the mesh file's text.
    /// </summary>
    private static string? BakeRoad(GeneratedLevel level, LevelTemplate template, ContentStore content, TextWriter error)
    {
        // The world serves this one road. The settings loaded through it are changed below in
        // memory, and nothing here writes them back to the template's file.
        var world = GameWorld.Create(new WorldOptions());
        world.Assets.Content = content;
        var log = new List<LogEntry>();
        world.Log.AddSink(log.Add);
        var settings = world.Assets.Load<TrackSettings>(template.SettingsPath);
        if (settings is null)
        {
            error.WriteLine($"levels: the template's road settings {template.SettingsPath} cannot be loaded");
            return null;
        }

        settings.roadWidth = level.Difficulty.RoadWidth;
        settings.textureTiling = level.Tiling;
        var track = world.CreateObject("Track");
        var path = track.AddComponent<PathCreator>();
        path.BezierPath = level.Track.ToBezierPath();
        path.MaxAngleError = template.MaxAngleError;
        path.MinVertexSpacing = template.MinVertexSpacing;
        var road = track.AddComponent<RoadMeshCreator>();
        road.pathCreator = path;
        road.settings = settings;
        road.meshHolder = world.CreateObject(RoadMeshCreator.HolderName, track.Transform);
        // PathUpdated is called by hand and builds the road from what the component holds at that
        // moment, so the path, its sampling values, the settings and the holder must all be set
        // before it. Its result is picked up from road.mesh.
        road.PathUpdated();
        // Warnings and errors are shown but do not fail the level by themselves; a missing mesh
        // does.
        foreach (var entry in log.Where(e => e.Level != LogLevel.Info))
        {
            error.WriteLine("levels: " + Log.Format(entry));
        }

        if (road.mesh is null)
        {
            error.WriteLine($"levels: {level.Name}: the road was not built");
            return null;
        }

        string comment = $"The road of scene '{level.SceneName}', baked from its track by `driftpaint author levels`.\n" +
                         "Run that again after changing the level's design; edits here are lost.";
        var text = MeshAssetWriter.ToAssetJson(road.mesh, comment, out var problem);
        if (text is null)
        {
            error.WriteLine($"levels: {level.Name}: the road mesh cannot be written: {problem}");
        }

        return text;
    }

    /// <summary>
    /// How the template's props stand to its road, per kind, and how many there are per unit of its track; nothing
    /// when the template has no props.
    /// </summary>
    private static (List<LevelScenery.Kind> Kinds, float PerUnit)? MeasureScenery(LevelTemplate template, ContentStore content, TextWriter error)
    {
        // An empty result is not a failure, and the caller tells them apart by null. Returning
        // here also saves loading the scene.
        if (template.Props.Count == 0)
        {
            return ([], 0f);
        }

        var world = LoadScene(content, TemplateScene, error, out var path, out var road, out _);
        if (world is null)
        {
            return null;
        }

        float width = MathF.Abs(road!.settings!.roadWidth);
        // The density is a plain quotient: 30 props along a track of 300 units give 0.1 per unit,
        // which Generate passes on when it places the props of a level.
        return (LevelScenery.Measure(template.Props, path!.Path, width), template.Props.Count / path.Path.Length);
    }

    /// <summary>Loads a level scene headless and finds its track, road builder and HUD; null, with the reasons, when it lacks one.</summary>
    private static World? LoadScene(
        ContentStore content, string sceneName, TextWriter error, out PathCreator? path, out RoadMeshCreator? road, out UIManager? hud)
    {
        // Without the default scene the searches below cannot pick up an object that does not come
        // from the level.
        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        world.Assets.Content = content;
        var log = new List<LogEntry>();
        world.Log.AddSink(log.Add);
        // A scene that is not in the build order yet is added at its end, so the scenes already
        // listed keep their places.
        if (world.Scenes.GetBuildIndexByName(sceneName) < 0)
        {
            world.Scenes.SetBuildOrder([.. world.Scenes.BuildOrder, sceneName]);
        }

        // The load is only started here. The step with zero time lets it go through without moving
        // the game on, so the searches and the test of Failed must stay after it.
        var load = world.Scenes.LoadSceneAsync(sceneName);
        world.Step(0f);
        path = world.FindObjectOfType<PathCreator>();
        road = world.FindObjectOfType<RoadMeshCreator>();
        hud = world.FindObjectOfType<UIManager>();
        // The HUD is required even for MeasureScenery, which does not use it. Once this test is
        // passed, path, road with its settings, and hud are all set, which is why the callers can
        // use them with an exclamation mark.
        if (load.Failed || path is null || road?.settings is null || hud is null)
        {
            foreach (var entry in log.Where(e => e.Level == LogLevel.Error))
            {
                error.WriteLine("levels: " + Log.Format(entry));
            }

            error.WriteLine($"levels: {sceneName}: the scene needs a track (PathCreator), a RoadMeshCreator with settings and a HUD (UIManager)");
            return null;
        }

        return world;
    }

    /// <summary>Levels 1 and 2 are built by hand; their pictures still come from their tracks, here.</summary>
    private static bool DrawHandBuilt(int number, ContentStore content, GeneratedFiles files, TextWriter output, TextWriter error)
    {
        string sceneName = string.Create(CultureInfo.InvariantCulture, $"Level{number}");
        // A missing scene counts as done, so neither a normal run nor --check fails on it.
        if (!content.Exists(SceneManager.SceneFilePath(sceneName)))
        {
            output.WriteLine($"{sceneName}: no scene yet; its pictures are drawn once it exists");
            return true;
        }

        if (LoadScene(content, sceneName, error, out var path, out var road, out var hud) is null)
        {
            return false;
        }

        var look = LevelDesigns.HandBuiltLook(number);
        float width = MathF.Abs(road!.settings!.roadWidth);
        var preview = LevelPictures.Preview(path!.Path, width, look);
        // The track is drawn where the scene has it, so there is no shift and there are no
        // details. The HUD's own line factor sets the scale, which matches the picture to the path
        // drawn on the results screen.
        var final = LevelPictures.Final(path.Path, width, hud!.worldPathToUILineMul, look, [], System.Numerics.Vector2.Zero);
        WritePictures(number, preview, final, files, $"{sceneName}'s track");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sceneName} (hand-built): pictures of its {path.Path.Length:0}-unit track at line scale {hud.worldPathToUILineMul}"));
        return true;
    }

    /// <summary>The trail colour materials, and the HUD's three colour lists that go with them.</summary>
    private static void WriteTrails(GeneratedFiles files, TextWriter output)
    {
        foreach (var scheme in TrailScheme.All)
        {
            var material = new JsonObject
            {
                ["type"] = "Material",
                ["fields"] = new JsonObject { ["_shaderName"] = Material.UnlitShader, ["_color"] = scheme.Trail },
            };
            string comment = $"Trail colour scheme '{scheme.Name}': the driven trail and the results screen's drawing. The road goes\n" +
                             $"{scheme.Road} unpainted and {scheme.Painted} painted (UIManager trackColors / trackColorsHighlight).\n" +
                             "Written by `driftpaint author levels`; the schemes are listed in levels/GENERATED.md.";
            files.Write(scheme.MaterialPath, Utf8.GetBytes(CompactJson.Write(material, comment)));
        }

        // The materials are written as files, but the HUD's lists are just printed here, to be put
        // into its UIManager. All three come from TrailScheme.All in the same order, so entry i of
        // each list belongs to the same scheme and they should be replaced together.
        output.WriteLine("trail colours for the HUD's UIManager:");
        output.WriteLine("  \"lineMaterials\": [" + string.Join(", ", TrailScheme.All.Select(s => $"\"{s.MaterialPath}\"")) + "],");
        output.WriteLine("  \"trackColors\": [" + string.Join(", ", TrailScheme.All.Select(s => $"\"{s.Road}\"")) + "],");
        output.WriteLine("  \"trackColorsHighlight\": [" + string.Join(", ", TrailScheme.All.Select(s => $"\"{s.Painted}\"")) + "]");
    }

    /// <summary>
    /// Each picture is handed over as a pair, the PNG and a sprite file that names it by path, so a
    /// change to the paths in GeneratedLevel reaches both.
    /// </summary>
    private static void WritePictures(int number, byte[] preview, byte[] final, GeneratedFiles files, string what)
    {
        string note = "Drawn from the track by `driftpaint author levels`; run it again rather than editing the picture.";
        files.Write(GeneratedLevel.PreviewPng(number), preview);
        files.Write(GeneratedLevel.PreviewSprite(number), Utf8.GetBytes(SpriteFile(GeneratedLevel.PreviewPng(number),
            $"The menu's and the HUD's picture of {what}: the road's outline on a soft backdrop.\n{note}")));
        files.Write(GeneratedLevel.FinalPng(number), final);
        files.Write(GeneratedLevel.FinalSprite(number), Utf8.GetBytes(SpriteFile(GeneratedLevel.FinalPng(number),
            $"The results screen's final picture of {what}, at the scale of its path drawing.\n{note}")));
    }

    private static string SpriteFile(string png, string comment) =>
        CompactJson.Write(new JsonObject { ["type"] = "Sprite", ["fields"] = new JsonObject { ["_file"] = png } }, comment);
}
