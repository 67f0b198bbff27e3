using System.Globalization;

namespace _Project;

/// <summary>
/// <c>driftpaint author report --human</c>: the <see cref="HumanDriver"/> plays every level many times, each run
/// with its own seed, and the report prints per level how often it passed (at least one star), its stars, and how
/// much road ahead the level's camera shows at top speed. A level a reaction-limited player cannot pass shows up
/// here, where the autopilot's report would call it easy.
/// </summary>
public static partial class AutopilotReport
{
    public const int DefaultHumanRuns = 20;

    public const int MaxHumanRuns = 10000;

    /// <summary>How a level went over all the human model's runs.</summary>
    public sealed record HumanLevel
    {
        public int Level { get; init; }

        public string Scene { get; init; } = string.Empty;

        public string? Problem { get; init; }

        public int Runs { get; init; }

        /// <summary>Runs that passed the level (at least one star).</summary>
        public int Wins { get; init; }

        public int ThreeStars { get; init; }

        public double MeanStars { get; init; }

        public double MeanPainted { get; init; }

        /// <summary>The camera's worst seconds of road ahead at top speed, or NaN when not measured.</summary>
        public float RoadAheadSeconds { get; init; } = float.NaN;

        public int Errors { get; init; }

        public string? FirstError { get; init; }

        public double WinShare => Runs == 0 ? 0 : (double)Wins / Runs;

        public double ThreeStarShare => Runs == 0 ? 0 : (double)ThreeStars / Runs;
    }

    /// <summary>The seed of run <paramref name="run"/> of level <paramref name="level"/> in a report seeded with <paramref name="seed"/>.</summary>
    public static int HumanSeed(int seed, int level, int run)
    {
        unchecked
        {
            // splitmix64 over the three numbers: neighbouring runs and levels get unrelated seeds.
            ulong x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)level << 32 ^ (uint)run;
            x += 0x9E3779B97F4A7C15UL;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return (int)(x ^ (x >> 31));
        }
    }

    /// <summary>
    /// Plays levels <paramref name="first"/> to <paramref name="last"/> <paramref name="runs"/> times each with the
    /// human model. The runs are independent worlds, so they are played side by side; each is seeded on its own,
    /// so the figures do not depend on how they were spread over the processors.
    /// </summary>
    public static HumanLevel[] PlayHuman(string contentRoot, int first, int last, int runs, int seed, float reaction, float maxSeconds)
    {
        int levels = last - first + 1;
        var played = new AutopilotRun[levels * runs];
        var roadAhead = new float[levels];
        Parallel.For(0, played.Length + levels, i =>
        {
            if (i >= played.Length)
            {
                int level = first + i - played.Length;
                roadAhead[level - first] = MeasureRoadAhead(contentRoot, level, seed);
                return;
            }

            int index = first + i / runs;
            int run = i % runs;
            int runSeed = HumanSeed(seed, index, run);
            played[i] = PlayLevel(contentRoot, index, runSeed, maxSeconds, new HumanDriver(runSeed, reaction));
        });

        var result = new HumanLevel[levels];
        for (int l = 0; l < levels; l++)
        {
            int wins = 0, three = 0, stars = 0, errors = 0;
            double painted = 0;
            string? problem = null, firstError = null;
            for (int r = 0; r < runs; r++)
            {
                var run = played[l * runs + r];
                problem ??= run.Problem;
                wins += run.Stars >= 1 ? 1 : 0;
                three += run.Stars >= 3 ? 1 : 0;
                stars += run.Stars;
                painted += run.Painted;
                errors += run.Errors;
                firstError ??= run.FirstError;
            }

            result[l] = new HumanLevel
            {
                Level = first + l,
                Scene = played[l * runs].Scene,
                Problem = problem,
                Runs = runs,
                Wins = wins,
                ThreeStars = three,
                MeanStars = (double)stars / runs,
                MeanPainted = painted / runs,
                RoadAheadSeconds = roadAhead[l],
                Errors = errors,
                FirstError = firstError,
            };
        }

        return result;
    }

    /// <summary>One line about a level: it begins "level N" and gives the win rate, the stars and the camera's reach.</summary>
    public static void WriteHumanLevel(TextWriter output, HumanLevel level)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(level);
        if (level.Problem is not null)
        {
            output.WriteLine($"level {level.Level} ({level.Scene}): not played: {level.Problem}");
            return;
        }

        output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "level {0} ({1}): win {2:0}% ({3}/{4}), stars {5:0.00} mean, three stars {6:0}%, painted {7:0.0}% mean, road ahead {8:0.00} s",
            level.Level,
            level.Scene,
            level.WinShare * 100,
            level.Wins,
            level.Runs,
            level.MeanStars,
            level.ThreeStarShare * 100,
            level.MeanPainted * 100,
            level.RoadAheadSeconds));
    }

    private static int RunHuman(TextWriter output, TextWriter error, string contentRoot, Options options, int first, int last)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(
            c,
            "Human model report: {0} run(s) a level, seed {1}, reaction {2:0.00} s, holds of {3:0.00} s or more, at most {4:0.#} game seconds a run",
            options.Runs,
            options.Seed,
            options.Reaction,
            HumanDriver.MinHoldSeconds,
            options.MaxSeconds));
        var levels = PlayHuman(contentRoot, first, last, options.Runs, options.Seed, options.Reaction, options.MaxSeconds);
        int failures = 0, never = 0;
        foreach (var level in levels)
        {
            WriteHumanLevel(output, level);
            if (level.Problem is not null)
            {
                failures++;
                error.WriteLine($"report: level {level.Level} ({level.Scene}): {level.Problem}");
            }
            else if (level.Errors > 0)
            {
                failures++;
                error.WriteLine($"report: level {level.Level} ({level.Scene}): {level.Errors} error(s) were logged; the first: {level.FirstError}");
            }
            else if (level.Wins == 0)
            {
                never++;
            }
        }

        output.WriteLine(failures > 0
            ? $"{levels.Length} level(s): {failures} failed"
            : never > 0
                ? $"{levels.Length} level(s): {never} never passed by the human model"
                : $"{levels.Length} level(s): the human model passed every one at least once");
        return failures == 0 ? Ok : Failed;
    }

    private static float MeasureRoadAhead(string contentRoot, int level, int seed)
    {
        if (LoadLevel(contentRoot, level, seed, out _, out _, out _) is not { } world)
        {
            return float.NaN;
        }

        return RoadAhead.Measure(world) is { } measured ? measured.WorstSeconds : float.NaN;
    }
}
