/*
 * Tests AutopilotReport in two ways: as a command, and as a driver that plays levels. Report runs
 * the command with captured writers and returns its exit code and texts as an Outcome; PlayLevel
 * and Drive return an AutopilotRun, whose stars, win and fuel are checked directly.
 * LevelsOfTheBuild finds out which levels of the content folder can be played, and two tests
 * choose their checks by whether it finds any. The failure cases use a temporary folder with a
 * small build.json instead of the real content.
 */
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Scenes;
using Game.Tests.Desktop;
using Xunit.Abstractions;

namespace Game.Tests.Autoplay;

/// <summary>The report command, and the autopilot on the levels of the build.</summary>
public sealed class AutopilotReportTests
{
    /// <summary>
    /// The content folder beside the test binaries, so the tests do not depend on the current
    /// directory.
    /// </summary>
    private static readonly string BuildContent = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly ITestOutputHelper _output;

    public AutopilotReportTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private sealed record Outcome(int Code, string Output, string Error);

    /// <summary>
    /// Normal and error output are captured apart, because the tests check which of the two a
    /// message goes to. The content folder is a parameter, so a test can point the command at a
    /// build of its own.
    /// </summary>
    private static Outcome Report(string content, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AutopilotReport.Run(output, error, content, args);
        return new Outcome(code, output.ToString(), error.ToString());
    }

    /// <summary>The build's levels whose scene files are there (a level still being made may lack one).</summary>
    private List<(int Index, string Scene)> LevelsOfTheBuild()
    {
        // This world serves to read the build order; no scene is loaded in it. Its content has to
        // be set before BuildOrder is read.
        var world = GameWorld.Create();
        world.Assets.Content = new ContentStore(BuildContent);
        var order = world.Scenes.BuildOrder;
        var levels = new List<(int, string)>();
        // Starts at 1 because scene 0 is the menu. The build index is kept with the name, so if
        // level 1 lacks its file, level 2 is still played as 2.
        for (int i = 1; i < order.Count; i++)
        {
            if (world.Assets.Content.Exists(SceneManager.SceneFilePath(order[i])))
            {
                levels.Add((i, order[i]));
            }
            else
            {
                _output.WriteLine($"level {i} ({order[i]}) is in the build but has no scene file yet: not played");
            }
        }

        return levels;
    }

    [Fact]
    public void Every_level_of_the_build_earns_a_star_or_the_code_built_level_does_when_the_build_has_none()
    {
        var levels = LevelsOfTheBuild();
        var runs = new List<AutopilotRun>();
        if (levels.Count == 0)
        {
            _output.WriteLine("the build has no levels yet: the code-built level is driven instead");
            var world = AutopilotLevel.NewGame(new AutopilotLevelOptions());
            AutopilotLevel.Load(world, 2);
            // Drive takes a world that is already loaded, whereas PlayLevel below is given a
            // content folder and a level number.
            runs.Add(AutopilotReport.Drive(world, AutopilotReport.DefaultMaxSeconds));
        }
        else
        {
            foreach (var (index, _) in levels)
            {
                runs.Add(AutopilotReport.PlayLevel(BuildContent, index, AutopilotReport.DefaultSeed, AutopilotReport.DefaultMaxSeconds));
            }
        }

        var report = new StringWriter();
        foreach (var run in runs)
        {
            AutopilotReport.WriteRun(report, run);
        }

        // Written before the checks, so the figures of each run can be read when one of them
        // fails.
        _output.WriteLine(report.ToString());
        // Assert.All goes through the whole list and reports the failing runs together. Within a
        // run the problem is checked first, since a level that could not be played has no
        // meaningful stars.
        Assert.All(runs, run =>
        {
            Assert.True(run.Problem is null, $"level {run.Level} ({run.Scene}): {run.Problem}");
            Assert.True(run.Ended, $"level {run.Level} ({run.Scene}) did not end within {AutopilotReport.DefaultMaxSeconds} s");
            Assert.True(run.Stars >= 1, $"level {run.Level} ({run.Scene}) earned no star at {run.Painted:P1} painted");
        });
    }

    /// <summary>
    /// The range includes both ends, hence the + 1: levels 8 to 10, say, would give 10 - 8 + 1 = 3
    /// cases.
    /// </summary>
    public static TheoryData<int> TightTankLevels() =>
        new(Enumerable.Range(LevelDifficulty.FirstShortTankLevel, LevelDifficulty.LastLevel - LevelDifficulty.FirstShortTankLevel + 1));

    /// <summary>
    /// On the hardest levels the tank is short of the usual line's win but leaves room for a tighter one: the win
    /// takes a better drive, and there is one.
    /// </summary>
    [Theory]
    [MemberData(nameof(TightTankLevels))]
    public void A_tight_tank_level_runs_the_usual_line_dry_after_two_stars_and_is_won_on_a_tighter_line(int level)
    {
        var usual = AutopilotReport.PlayLevel(BuildContent, level, AutopilotReport.DefaultSeed, AutopilotReport.DefaultMaxSeconds);
        // Same level, seed and time limit as the usual run; the last argument alone differs, so a
        // different result comes from the line driven.
        var tighter = AutopilotReport.PlayLevel(BuildContent, level, AutopilotReport.DefaultSeed, AutopilotReport.DefaultMaxSeconds, 0.85f);
        var report = new StringWriter();
        AutopilotReport.WriteRun(report, usual);
        AutopilotReport.WriteRun(report, tighter);
        _output.WriteLine(report.ToString());

        // Shows the usual run's problem if it has one, otherwise the tighter run's.
        Assert.True(usual.Problem is null && tighter.Problem is null, usual.Problem ?? tighter.Problem);
        Assert.False(usual.Won, $"level {level}: the usual line wins with {usual.FuelLeft:0.00} of the tank left");
        // Guards the other side: the tank may be too short for the win but must still last to the
        // second star.
        Assert.True(usual.Stars >= 2, $"level {level}: the usual line runs dry at {usual.Painted:P1}, {usual.Stars} star(s)");
        Assert.True(tighter.Won, $"level {level}: the tighter line runs dry at {tighter.Painted:P1}");
    }

    [Fact]
    public void The_report_prints_two_lines_per_level_of_the_build_or_refuses_a_build_without_levels()
    {
        int levels = LevelsOfTheBuild().Count;
        var r = Report(BuildContent);
        _output.WriteLine(r.Output + r.Error);
        // A build without levels has to be refused with a reason, and there are no report lines
        // left to check.
        if (levels == 0)
        {
            Assert.Equal(ExitCodes.Failed, r.Code);
            Assert.Contains("lists no levels", r.Error, StringComparison.Ordinal);
            return;
        }

        // Splitting on the line feed leaves a carriage return at the end of each line on Windows,
        // which is why the patterns below allow one.
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Autopilot report: seed 1, at most 600 game seconds a level", lines[0], StringComparison.Ordinal);
        var levelLines = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        Assert.Equal(levels, levelLines.Count);
        // A matching line is "level 2 (Level2): 3 star(s), painted 91.5%, fuel left 0.21, time
        // 34.0 s, won". The pattern is anchored at both ends, so extra text on the line fails too.
        Assert.All(levelLines, l => Assert.Matches(
            @"^level \d+ \(\w+\): [0-3] star\(s\), painted \d+\.\d%, fuel left \d\.\d\d, time \d+\.\d s, (won|out of fuel|did not end)\r?$", l));
        Assert.All(lines.Where(l => l.StartsWith("    ", StringComparison.Ordinal)), l => Assert.Matches(
            @"^    stars at \d+\.\d% / \d+\.\d% / \d+\.\d%, win at \d+\.\d%; released after \d+\.\d\d s, \d+ hint press\(es\), \d+ error\(s\)\r?$", l));
        // Success and an empty error text go together, so any other exit code has to come with a
        // reason.
        Assert.Equal(r.Code == ExitCodes.Ok, r.Error.Length == 0);
    }

    /// <summary>
    /// Each row holds the expected message, then the words of the command line. NaN has rows of its
    /// own because comparisons with it are false, so a plain test for too small or too large would
    /// let it through. The last rows cover options that are valid alone but not in that
    /// combination.
    /// </summary>
    [Theory]
    [InlineData("unexpected argument 'now'", "now")]
    [InlineData("--level needs a value", "--level")]
    [InlineData("--level needs a level number from 1, not '0'", "--level", "0")]
    [InlineData("--level needs a level number from 1, not 'two'", "--level", "two")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--seconds needs a positive number of seconds, not '0'", "--seconds", "0")]
    [InlineData("--seconds needs a positive number of seconds, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--look-ahead needs a number of seconds from 0 to 5, not '-1'", "--look-ahead", "-1")]
    [InlineData("--look-ahead needs a number of seconds from 0 to 5, not 'NaN'", "--look-ahead", "NaN")]
    [InlineData("--seed is given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--human is given twice", "--human", "--human")]
    [InlineData("--runs needs a number of runs from 1 to 10000, not '0'", "--human", "--runs", "0")]
    [InlineData("--runs needs a number of runs from 1 to 10000, not '2.5'", "--human", "--runs", "2.5")]
    [InlineData("--reaction needs a number of seconds from 0 to 2, not '3'", "--human", "--reaction", "3")]
    [InlineData("--reaction needs a number of seconds from 0 to 2, not '-0.1'", "--human", "--reaction", "-0.1")]
    [InlineData("--runs goes with --human", "--runs", "5")]
    [InlineData("--reaction goes with --human", "--reaction", "0.3")]
    [InlineData("--look-ahead is the autopilot's; the human model has its own", "--human", "--look-ahead", "0.5")]
    public void Refuses_a_command_line_it_does_not_understand_naming_the_word(string expected, params string[] args)
    {
        var r = Report(BuildContent, args);
        Assert.Equal(ExitCodes.Usage, r.Code);
        // Carriage returns are removed so the comparison holds on any platform, and the closing
        // line feed makes the message the whole first line, not just its beginning.
        Assert.StartsWith("report: " + expected + "\n", r.Error.Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains(AutopilotReport.UsageText, r.Error, StringComparison.Ordinal);
        // The command line is refused before any part of the report is printed.
        Assert.Empty(r.Output);
    }

    [Fact]
    public void A_build_without_levels_a_level_outside_it_or_a_missing_folder_is_a_failure_with_the_reason()
    {
        using var folder = new TempFolder();
        // The scenes folder exists but stays empty, so a level that is listed has no file to load.
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        File.WriteAllText(folder.File("build.json"), """{ "scenes": ["Menu"] }""");
        var noLevels = Report(folder.Path);
        Assert.Equal(ExitCodes.Failed, noLevels.Code);
        Assert.Contains("lists no levels (scene 0 is the menu)", noLevels.Error, StringComparison.Ordinal);

        File.WriteAllText(folder.File("build.json"), """{ "scenes": ["Menu", "Level1"] }""");
        // The level is checked against the build's list before anything is loaded: level 4 is
        // refused although level 1 has no scene file either.
        var outside = Report(folder.Path, "--level", "4");
        Assert.Equal(ExitCodes.Failed, outside.Code);
        Assert.Contains("level 4 is not in the build (levels 1 to 1)", outside.Error, StringComparison.Ordinal);

        // A level of the build without its scene file is reported, not a crash.
        var missing = Report(folder.Path);
        Assert.Equal(ExitCodes.Failed, missing.Code);
        // Here the reason stands in the report, on the level's own line, and not in the error text
        // as in the two refusals above.
        Assert.Contains("level 1 (Level1): not played: cannot load the scene", missing.Output, StringComparison.Ordinal);
        Assert.Contains("1 level(s): 1 failed", missing.Output, StringComparison.Ordinal);

        // A path inside the temporary folder that was not created, so it is sure to be missing.
        var gone = Report(folder.File("nothing-here"));
        Assert.Equal(ExitCodes.Failed, gone.Code);
        Assert.Contains("does not exist", gone.Error, StringComparison.Ordinal);
    }
}
