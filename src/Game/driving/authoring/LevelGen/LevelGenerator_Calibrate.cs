using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Data;
using Engine.Scenes;

namespace _Project;

/// <summary>
/// <c>author levels --calibrate</c>: the levels are written as they stand, the human model plays each of them many
/// times, and each level's first star goes where the model passes it as often as the difficulty curve's target.
/// The first star changes nothing about a drive (the model never sees it), so one set of runs tells how many would
/// pass at any first star: the runs' painted shares are all it takes. The chosen stars go into
/// <see cref="LevelCalibration.FilePath"/>, and the levels are written again with them.
/// </summary>
public static partial class LevelGenerator
{
    public const int DefaultCalibrationRuns = 400;

    /// <summary>Apart from the report's usual seeds, so that <c>author report --human</c> checks the calibration rather than replaying it.</summary>
    public const int DefaultCalibrationSeed = 100;

    public const int MaxCalibrationRuns = 10000;

    private sealed record CalibrationOptions(int Runs, int Seed);

    private static int Calibrate(
        List<int> levels, CalibrationOptions options, LevelCalibration calibration, ContentStore content, TextWriter output, TextWriter error)
    {
        var chosen = levels.Count > 0
            ? levels
            : Enumerable.Range(LevelDifficulty.FirstLevel, LevelDifficulty.LastLevel - LevelDifficulty.FirstLevel + 1).ToList();

        // The levels as they stand: how they are driven does not depend on the first star about to be chosen.
        var files = new GeneratedFiles(content.Root, checkOnly: false);
        if (Write(chosen, files, false, Uncalibrated.Ignore, calibration, content, TextWriter.Null, error) != ExitCodes.Ok ||
            ReadTemplate(content, error) is not { } template ||
            CheckBuildOrder(content, chosen, error) is false)
        {
            return ExitCodes.Failed;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Calibrating the first star of {chosen.Count} level(s): the human model plays each {options.Runs} time(s), seeds from {options.Seed}"));
        var painted = PlayHuman(content.Root, chosen, options, error);
        if (painted is null)
        {
            return ExitCodes.Failed;
        }

        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < chosen.Count; i++)
        {
            var design = LevelDesigns.All.First(d => d.Level == chosen[i]);
            var level = Plan(design, calibration, template.MaxAngleError, template.MinVertexSpacing, out _)!;
            var d = level.Difficulty;
            var shares = painted[i];
            float star1 = LevelCalibration.ChooseStar1(shares, d.PassTarget, LevelDifficulty.MinStar1, d.MaxStar1);
            float passes = LevelCalibration.PassShare(shares, star1);
            var sorted = shares.Order().ToArray();
            var entry = new LevelCalibration.Entry
            {
                Level = chosen[i],
                PercentStar1 = star1,
                PassTarget = d.PassTarget,
                Passes = passes,
                Runs = options.Runs,
                Seed = options.Seed,
                Painted = [Point(sorted, 0.05), Point(sorted, 0.5), Point(sorted, 0.95)],
                TrackLength = LevelCalibration.RecordedLength(level.Track.Path.Length),
                RoadWidth = d.RoadWidth,
                FuelDrainSpd = level.FuelDrainSpeed,
            };
            calibration.Set(entry);
            string held = star1 == LevelDifficulty.MinStar1 || star1 == d.MaxStar1 ? ", held at the level's bound" : string.Empty;
            output.WriteLine(string.Format(
                c,
                "{0} ({1}): first star {2:0.000}{3}: passed by {4:0.0%} of the runs (target {5:0.0%}); painted {6:0.000} / {7:0.000} / {8:0.000} (5% / median / 95%)",
                level.Name,
                design.Subject,
                star1,
                held,
                passes,
                d.PassTarget,
                entry.Painted[0],
                entry.Painted[1],
                entry.Painted[2]));
        }

        var calibrationFile = new GeneratedFiles(content.Root, checkOnly: false);
        calibrationFile.Write(LevelCalibration.FilePath, new UTF8Encoding(false).GetBytes(calibration.Write()));
        foreach (var line in calibrationFile.Report())
        {
            output.WriteLine(line);
        }

        if (calibrationFile.Stale > 0)
        {
            return ExitCodes.Failed;
        }

        return Write(chosen, new GeneratedFiles(content.Root, checkOnly: false), false, Uncalibrated.Fail, calibration, content, output, error);
    }

    /// <summary>Plays every run; the painted share each ended with, per level, or null when a run could not be played or logged errors.</summary>
    private static float[][]? PlayHuman(string contentRoot, List<int> levels, CalibrationOptions options, TextWriter error)
    {
        int runs = options.Runs;
        var played = new AutopilotRun[levels.Count * runs];
        Parallel.For(0, played.Length, i =>
        {
            int level = levels[i / runs];
            int seed = AutopilotReport.HumanSeed(options.Seed, level, i % runs);
            played[i] = AutopilotReport.PlayLevel(contentRoot, level, seed, AutopilotReport.DefaultMaxSeconds, new HumanDriver(seed));
        });

        var painted = new float[levels.Count][];
        for (int l = 0; l < levels.Count; l++)
        {
            painted[l] = new float[runs];
            for (int r = 0; r < runs; r++)
            {
                var run = played[(l * runs) + r];
                if (run.Problem is not null || run.Errors > 0)
                {
                    error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"levels: --calibrate: {GeneratedLevel.LevelName(levels[l])}: {run.Problem ?? $"{run.Errors} error(s) were logged; the first: {run.FirstError}"}"));
                    return null;
                }

                painted[l][r] = run.Painted;
            }
        }

        return painted;
    }

    /// <summary>The runs play build index n for level n; the build must list the generated scene there.</summary>
    private static bool CheckBuildOrder(ContentStore content, List<int> levels, TextWriter error)
    {
        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        world.Assets.Content = content;
        foreach (int level in levels)
        {
            string want = GeneratedLevel.LevelName(level);
            string? found = world.Scenes.GetSceneNameByBuildIndex(level);
            if (found != want)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"levels: --calibrate: build index {level} of {SceneManager.BuildFile} is {(found is null ? "missing" : $"'{found}'")}, not '{want}'"));
                return false;
            }
        }

        return true;
    }

    private static float Point(float[] sorted, double at) =>
        LevelDifficulty.Round(sorted[(int)Math.Round(at * (sorted.Length - 1), MidpointRounding.AwayFromZero)], LevelDifficulty.Star1Grain);
}
