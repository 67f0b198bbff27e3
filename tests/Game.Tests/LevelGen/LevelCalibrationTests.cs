/*
 * Covers the calibration of the first star from the calculation to the command. ChooseStar1 and
 * PassShare are tested on small lists of painted shares, reading and writing on small files built
 * by Entry and Levels, and Mismatch on an entry made from a planned level. The last test runs the
 * whole chain on a copy of the content: check, calibrate, check again, then replay the same runs.
 * Tests that write files do so below a temporary folder that is deleted afterwards.
 */
using _Project;
using Engine.Data;
using Game.Tests.Desktop;

namespace Game.Tests.LevelGen;

/// <summary>The calibrated first stars: how one is chosen, the file that keeps them, and the command that plays for them.</summary>
public sealed class LevelCalibrationTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// With a target of 0.5, two of the four runs must pass, so the star lies midway between 0.8
    /// and 0.7. A target of 0.75 moves it between 0.7 and 0.6. There is no neighbour to average
    /// with at the ends: 1 takes the lowest run, 0.6, and 0 goes just above the best, to 0.901. The
    /// bounds are applied last: 0.3 to 0.45 would give 0.375, which is raised to 0.5, where no run
    /// passes.
    /// </summary>
    public static TheoryData<float[], float, float, float, float, float> Choices => new()
    {
        // painted shares, target, min, max: the first star, and the share of the runs that pass at it
        { [0.9f, 0.6f, 0.8f, 0.7f], 0.5f, 0.5f, 0.95f, 0.75f, 0.5f },
        { [0.9f, 0.6f, 0.8f, 0.7f], 0.75f, 0.5f, 0.95f, 0.65f, 0.75f },
        { [0.9f, 0.6f, 0.8f, 0.7f], 1f, 0.5f, 0.95f, 0.6f, 1f },
        { [0.9f, 0.6f, 0.8f, 0.7f], 0f, 0.5f, 0.95f, 0.901f, 0f },
        // Halfway between two runs, to the tenth of a percent.
        { [0.8121f, 0.8163f], 0.5f, 0.5f, 0.95f, 0.814f, 0.5f },
        // Held within the level's bounds: then the runs pass more (or less) often than the target.
        { [0.3f, 0.35f, 0.4f, 0.45f], 0.5f, 0.5f, 0.95f, 0.5f, 0f },
        { [0.9f, 0.6f, 0.8f, 0.7f], 0f, 0.5f, 0.85f, 0.85f, 0.25f },
        // Runs that painted the same share cannot be told apart: they all pass.
        { [0.7f, 0.7f, 0.7f, 0.7f], 0.5f, 0.5f, 0.95f, 0.7f, 1f },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_star_lies_where_the_target_share_of_the_runs_reaches_it(
        float[] painted, float target, float min, float max, float star1, float passes)
    {
        float chosen = LevelCalibration.ChooseStar1(painted, target, min, max);

        // Exact equality holds because the star is rounded to three decimals: 0.8121 and 0.8163
        // average 0.8142, and 0.814 is kept.
        Assert.Equal(star1, chosen);
        // A run that paints exactly the star's share counts as passed. The rows with target 1 and
        // with four equal runs depend on that.
        Assert.Equal(passes, LevelCalibration.PassShare(painted, chosen));
    }

    /// <summary>
    /// Most rows spoil one field of a valid entry by replacing text. The replaced text must match
    /// Entry letter for letter; if it does not, Replace changes nothing and the file stays valid.
    /// Where two entries are given, the second is the bad one, so the message must name index 1.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"levels\": [ ", "levels/HumanCalibration.json: expected valid JSON" },
        { "{ \"stars\": [] }", "levels/HumanCalibration.json: levels: expected a list of levels" },
        { "{ \"levels\": [ 3 ] }", "levels/HumanCalibration.json: levels[0]: expected an object" },
        { Levels(Entry(3), Entry(21)), "levels/HumanCalibration.json: levels[1].level: expected a whole number from 3 to 20" },
        { Levels(Entry(3).Replace("0.884", "\"high\"", StringComparison.Ordinal)), "levels[0].percentStar1: expected a share from 0 to 1" },
        { Levels(Entry(3).Replace("\"runs\": 400", "\"runs\": 0", StringComparison.Ordinal)), "levels[0].runs: expected a whole number from 1" },
        { Levels(Entry(3).Replace("\"roadWidth\": 2.4", "\"roadWidth\": -1", StringComparison.Ordinal)), "levels[0].roadWidth: expected a number above 0" },
        { Levels(Entry(3).Replace("[0.891, 0.931, 0.951]", "[0.9]", StringComparison.Ordinal)), "levels[0].painted: expected three shares" },
        { Levels(Entry(4), Entry(4)), "levels/HumanCalibration.json: levels[1].level: level 4 is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_calibration_file_it_cannot_use_is_refused_naming_the_file_and_the_field(string text, string message)
    {
        string content = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllText(Path.Combine(content, LevelCalibration.FilePath), text);

        Assert.Null(LevelCalibration.Read(new ContentStore(content), out var problem));
        Assert.Contains(message, problem, StringComparison.Ordinal);

        // The generator stops before it writes a thing.
        Assert.Equal(ExitCodes.Failed, LevelGenerator.Run(["--level", "3"], _output, _error, content));
        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
        // The calibration file put there above is the only one left in the folder.
        Assert.Single(Directory.GetFiles(content, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_file_reads_back_as_written_and_no_file_is_no_calibration()
    {
        string content = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        // A missing file is not an error: it reads as an empty calibration with no problem,
        // whereas a broken file gives null and a message.
        var empty = LevelCalibration.Read(new ContentStore(content), out var problem);
        Assert.NotNull(empty);
        Assert.Null(problem);
        Assert.Empty(empty.Entries);

        File.WriteAllText(Path.Combine(content, LevelCalibration.FilePath), Levels(Entry(5), Entry(3)));
        var read = LevelCalibration.Read(new ContentStore(content), out problem)!;
        Assert.Null(problem);
        // Written as 5, 3 and read back as 3, 5: entries are kept in order of level, not in file
        // order.
        Assert.Equal([3, 5], read.Entries.Select(e => e.Level));
        Assert.Equal(0.884f, read.Find(3)!.PercentStar1);
        Assert.Null(read.Find(4));

        File.WriteAllText(Path.Combine(content, LevelCalibration.FilePath), read.Write());
        // Compares written text with written text. The first file cannot serve for this, as it has
        // a comment line and its entries in another order.
        Assert.Equal(read.Write(), LevelCalibration.Read(new ContentStore(content), out _)!.Write());
    }

    [Fact]
    public void A_level_whose_track_road_or_tank_changed_since_its_calibration_is_told_apart()
    {
        var design = LevelDesigns.All.Single(d => d.Level == 3);
        // A level can be planned with an empty calibration, which is how one without a first star
        // gets calibrated at all.
        var level = LevelGenerator.Plan(design, new LevelCalibration(), 2f, 0.3f, out var problems);
        Assert.True(level is not null, string.Join("; ", problems));
        // Track length, road width and fuel drain are taken from the plan itself, so this entry
        // matches it. Each check below changes just one of them and expects that one to be named.
        // The length passes through RecordedLength to have the form that the file keeps.
        var entry = new LevelCalibration.Entry
        {
            Level = 3, PercentStar1 = 0.8f, PassTarget = 0.975f, Passes = 0.975f, Runs = 40, Seed = 100, Painted = [0.85f, 0.9f, 0.95f],
            TrackLength = LevelCalibration.RecordedLength(level.Track.Path.Length), RoadWidth = level.Difficulty.RoadWidth,
            FuelDrainSpd = level.FuelDrainSpeed,
        };

        Assert.Null(LevelCalibration.Mismatch(entry, level));
        Assert.Contains("track", LevelCalibration.Mismatch(entry with { TrackLength = entry.TrackLength + 1f }, level), StringComparison.Ordinal);
        Assert.Contains("road width", LevelCalibration.Mismatch(entry with { RoadWidth = 2f }, level), StringComparison.Ordinal);
        Assert.Contains("fuelDrainSpd", LevelCalibration.Mismatch(entry with { FuelDrainSpd = 0.003f }, level), StringComparison.Ordinal);

        // A first star outside the level's bounds is refused.
        var wild = new LevelCalibration();
        // The entry still matches the level, so the star of 0.93, above the upper bound of 0.9, is
        // the only reason for the refusal.
        wild.Set(entry with { PercentStar1 = 0.93f });
        Assert.Null(LevelGenerator.Plan(design, wild, 2f, 0.3f, out problems));
        Assert.Contains(problems, p => p.Contains("percentStar1 0.93 is outside the level's 0.5 to 0.9", StringComparison.Ordinal));
    }

    [Fact]
    public void Calibrating_plays_the_human_model_and_the_level_then_passes_as_often_as_the_file_says()
    {
        // A copy of the content, so the committed files are never touched; level 3, on a handful of runs.
        string content = Path.Combine(_folder.Path, "content");
        CopyFolder(Content, content);
        var before = LevelCalibration.Read(new ContentStore(content), out _)!;
        // Only level 3 loses its entry; the others stay, so the test can show later that
        // calibrating one level leaves them alone.
        File.WriteAllText(Path.Combine(content, LevelCalibration.FilePath), WithoutLevel(before, 3).Write());

        // Without its calibration the level fails the check, and says how to mend it.
        Assert.Equal(ExitCodes.Failed, LevelGenerator.Run(["--check", "--level", "3"], _output, _error, content));
        Assert.Contains("Level3 (water drop): the first star is not calibrated yet", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("author levels --calibrate --level 3", _error.ToString(), StringComparison.Ordinal);

        // Drops the messages of the failed check, so that the empty error text below speaks for
        // the calibration run alone.
        _error.GetStringBuilder().Clear();
        Assert.Equal(ExitCodes.Ok, LevelGenerator.Run(["--calibrate", "--level", "3", "--runs", "4", "--seed", "7"], _output, _error, content));
        Assert.Equal(string.Empty, _error.ToString());

        var after = LevelCalibration.Read(new ContentStore(content), out _)!;
        var entry = after.Find(3)!;
        Assert.Equal((4, 7), (entry.Runs, entry.Seed));
        Assert.Equal(LevelDifficulty.For(3).PassTarget, entry.PassTarget);
        // Level 3 is left out on both sides, so equal text means that no other entry was changed.
        Assert.Equal(WithoutLevel(before, 3).Write(), WithoutLevel(after, 3).Write());
        // Without --level this checks all generated levels, so the calibration must also have
        // brought the files of level 3 up to date with its new star.
        Assert.Equal(ExitCodes.Ok, LevelGenerator.Run(["--check"], _output, _error, content));

        // The same runs on the written level pass exactly as often as the calibration counted: the first star changes
        // nothing about how the level is driven.
        var replay = AutopilotReport.PlayHuman(content, 3, 3, 4, 7, HumanDriver.DefaultReactionSeconds, AutopilotReport.DefaultMaxSeconds)[0];
        // The share is narrowed to float to match the stored value, which allows an exact
        // comparison. With 4 runs it can only be a multiple of 0.25.
        Assert.Equal(entry.Passes, (float)replay.WinShare);
        Assert.Equal(0, replay.Errors);
    }

    /// <summary>
    /// Builds a new calibration and leaves the given one as it is, since the test still needs it in
    /// full.
    /// </summary>
    private static LevelCalibration WithoutLevel(LevelCalibration calibration, int level)
    {
        var copy = new LevelCalibration();
        foreach (var e in calibration.Entries.Where(e => e.Level != level))
        {
            copy.Set(e);
        }

        return copy;
    }

    /// <summary>
    /// A valid entry for any level from 3 to 20. BadFiles searches this text for its replacements,
    /// so changing a number or a space here means changing it there too.
    /// </summary>
    private static string Entry(int level) =>
        "{ \"level\": " + level + ", \"percentStar1\": 0.884, \"passTarget\": 0.975, \"passes\": 0.9775, \"runs\": 400, \"seed\": 100, " +
        "\"painted\": [0.891, 0.931, 0.951], \"trackLength\": 293.23, \"roadWidth\": 2.4, \"fuelDrainSpd\": 0.00235 }";

    /// <summary>
    /// The leading comment line is deliberate input: the reader has to accept comments in the file.
    /// </summary>
    private static string Levels(params string[] entries) => "// test\n{ \"levels\": [" + string.Join(", ", entries) + "] }";

    /// <summary>
    /// Folders are created as files need them, so empty ones are not copied. File.Copy does not
    /// overwrite here and throws if a target exists, so the destination has to be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
