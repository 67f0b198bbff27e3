/*
 * Checks that a recorded run comes back from its file intact, is refused when damaged or meant for
 * another level, and is replayed at the right place and time. The first tests work on hand-made
 * recordings, most of them from Run, while the last two play level 2 through a GameSession and
 * read the file left in its data folder. Those two depend on the order of play: a run must end and
 * be stored before a later start can show it.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Game.Tests.EndToEnd;

namespace Game.Tests.Driving;

/// <summary>The ghost of the best run: its file, its replay, and the shipped levels keeping and showing it.</summary>
public sealed class GhostTests
{
    /// <summary>
    /// Sample i stands at (i, 0.5, -2i) with heading 350 + 5i, so neighbouring samples differ in
    /// place and heading, and from i = 2 on the heading passed in reaches 360 and more.
    /// </summary>
    private static GhostRecording Run(int level, float progress, int samples, float sampleSeconds = 0.1f)
    {
        var run = new GhostRecording(level, sampleSeconds) { progress = progress };
        for (int i = 0; i < samples; i++)
        {
            run.add(new Vector3(i, 0.5f, -2f * i), 350f + 5f * i);
        }

        return run;
    }

    [Fact]
    public void A_recording_comes_back_from_its_file_sample_for_sample()
    {
        var run = Run(4, 0.625f, 37);
        var back = GhostFile.Parse(GhostFile.Serialize(run), 4);
        Assert.Equal(run.progress, back.progress);
        Assert.Equal(run.sampleSeconds, back.sampleSeconds);
        Assert.Equal(run.count, back.count);
        for (int i = 0; i < run.count; i++)
        {
            Assert.Equal(run.position(i), back.position(i));
            Assert.Equal(run.heading(i), back.heading(i));
        }
    }

    /// <summary>
    /// Each entry spoils the bytes of a freshly serialized run, so the in-place edits touch no
    /// other case. The count edit writes one million over the four bytes at offset 20, while the
    /// run has 20 samples.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "cut short", b => b[..^9] },
        { "one bit flipped in a sample", b => { b[40] ^= 0x10; return b; } },
        { "another format", b => { b[7] = (byte)'2'; return b; } },
        { "empty", _ => [] },
        { "a sample count beyond the bound", b => { BitConverter.TryWriteBytes(b.AsSpan(20), 1_000_000); return b; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_ghost_file_is_ignored_with_one_warning(string damage, Func<byte[], byte[]> spoil)
    {
        // A new folder name per case keeps cases away from each other's files, and the finally
        // block removes the folder even when an assertion fails.
        string folder = Path.Combine(Path.GetTempPath(), "driftpaint-ghost-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = GhostFile.PathFor(folder, 3);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, spoil(GhostFile.Serialize(Run(3, 0.5f, 20))));
            var log = new Log { Capture = true };

            Assert.Null(GhostFile.Read(folder, 3, log));
            // Single demands exactly one entry, so a silent refusal fails just as a repeated
            // warning does.
            var entry = Assert.Single(log.Captured);
            Assert.True(entry.Level == LogLevel.Warning, $"{damage}: {entry.Level} {entry.Message}");
            Assert.Contains(path, entry.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_ghost_file_of_another_level_is_not_replayed_there()
    {
        var bytes = GhostFile.Serialize(Run(5, 0.5f, 10));
        // Parse throws where Read, in the test above, returns null and logs. The message has to
        // name the level stored in the file, not the one asked for.
        var e = Assert.Throws<InvalidDataException>(() => GhostFile.Parse(bytes, 6));
        Assert.Contains("level 5", e.Message);
    }

    [Theory]
    [InlineData(0.80f, 100, 0.70f, 100, true)]   // painted more
    [InlineData(0.70f, 100, 0.80f, 50, false)]   // painted less, however quick
    [InlineData(0.80f, 90, 0.80f, 100, true)]    // as much, sooner
    [InlineData(0.80f, 100, 0.80f, 100, false)]  // the same run again: the stored one stays
    public void A_run_replaces_the_best_only_when_it_painted_more_or_as_much_sooner(
        float progress, int samples, float bestProgress, int bestSamples, bool beats)
    {
        // Both runs use the same sample spacing, so the sample count stands for the time taken: at
        // equal progress 90 samples beat 100, but 100 do not beat 100.
        Assert.Equal(beats, Run(1, progress, samples).beats(Run(1, bestProgress, bestSamples)));
        Assert.True(Run(1, progress, samples).beats(null));
        Assert.False(Run(1, 1f, 1).beats(null)); // a single sample has nothing to replay
    }

    [Fact]
    public void The_ghost_stands_between_the_samples_around_its_time_and_turns_the_short_way()
    {
        var w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        var ghost = w.CreateObject("ghost").AddComponent<GhostReplay>();
        var run = new GhostRecording(1, 0.1f);
        run.add(new Vector3(0f, 0f, 0f), 350f);
        run.add(new Vector3(1f, 0f, 2f), 10f);
        run.add(new Vector3(2f, 0f, 2f), 10f);
        ghost.play(run);

        // 0.05 s is half of the first 0.1 s interval, hence the midpoint of (0, 0, 0) and (1, 0,
        // 2).
        ghost.showAt(0.05f);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), ghost.Transform.Position);
        // Halfway from 350 to 10 degrees is 0, not 180.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitZ, ghost.Transform.Forward), 3);

        // Half and one and a half times the linger time fall on either side of the moment the
        // ghost goes; until then it waits on the last sample.
        ghost.showAt(run.duration + ghost.lingerSeconds * 0.5f);
        Assert.Equal(new Vector3(2f, 0f, 2f), ghost.Transform.Position);
        Assert.True(ghost.GameObject.ActiveSelf);
        ghost.showAt(run.duration + ghost.lingerSeconds * 1.5f);
        Assert.False(ghost.GameObject.ActiveSelf, "a finished ghost goes once it has lingered");
    }

    /// <summary>Plays a shipped level with the autopilot, or with no one steering, until it ends.</summary>
    private static (GhostRun Ghost, List<Vector3> Path) Play(GameSession game, int level, bool steer, float maxSeconds = 120f)
    {
        game.Start(level);
        var checker = game.World.FindObjectOfType<ProgressionChecker>()!;
        var ghost = game.World.FindObjectOfType<GhostRun>()!;
        var car = game.World.FindObjectOfType<CarController>()!;
        var path = new List<Vector3>();
        bool ended = steer
            ? game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds, () => path.Add(car.model!.Position))
            : game.StepUntil(() => { path.Add(car.model!.Position); return checker.gameOver; }, maxSeconds);
        Assert.True(ended, $"level {level} did not end");
        // Two more frames pass before a caller reads the ghost or the stored file, leaving room
        // for work that follows the end of the level.
        game.Step(2);
        return (ghost, path);
    }

    [Fact]
    public void A_passed_level_replays_the_best_run_and_a_worse_run_leaves_it_stored()
    {
        using var game = new GameSession();
        var (first, _) = Play(game, 2, steer: true);
        Assert.Null(first.Replay); // a first try has no ghost
        string file = GhostFile.PathFor(game.DataDir, 2);
        var stored = File.ReadAllBytes(file);
        var best = GhostFile.Parse(stored, 2);
        // More than 100 samples also means that the tenth one, used below, exists.
        Assert.True(best.progress >= 0.9f && best.count > 100, $"kept a run of {best.count} samples painting {best.progress:P0}");

        // Played again (the level is passed now): the ghost drives the stored run on the car's clock.
        game.Start(2);
        var car = game.World.FindObjectOfType<CarController>()!;
        var replay = game.World.FindObjectOfType<GhostRun>()!;
        // Waiting for the car to become active puts the ghost on sample 0, which makes the 60
        // steps below one second of replay.
        Assert.True(game.StepUntil(() => car.active, maxSeconds: 10f));
        var ghost = replay.Replay;
        Assert.NotNull(ghost);
        Assert.Equal(best.position(0), ghost.Transform.Position);
        game.Step(60); // a second of play: the tenth sample
        Assert.True(Vector3.Distance(best.position(10), ghost.Transform.Position) < 0.01f,
            $"the ghost is at {ghost.Transform.Position}, its run at {best.position(10)}");
        Assert.Empty(game.Errors);

        // Nobody steers this time: the car runs off and out of fuel, painting less; the best run stays.
        Play(game, 2, steer: false);
        Assert.Equal(stored, File.ReadAllBytes(file));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_ghost_switch_hides_the_ghost_of_a_retry_and_the_best_run_is_still_kept()
    {
        using var game = new GameSession();
        Play(game, 2, steer: false); // a failed run: only a retry brings its ghost back
        string file = GhostFile.PathFor(game.DataDir, 2);
        Assert.True(File.Exists(file));

        var didRestart = game.World.Assets.Load<Ferrowin.VariableObjects.BoolVariable>("variables/DidRestart.asset.json")!;
        var ghostOn = game.World.Assets.Load<Ferrowin.VariableObjects.BoolVariable>("variables/settings/GhostOn.asset.json")!;
        Assert.True(ghostOn.Value); // on unless the player turns it off

        game.Start(2);
        game.Step(1);
        Assert.Null(game.World.FindObjectOfType<GhostRun>()!.Replay); // entered from the menu, not passed

        // Only this flag sets the next start apart from the one above: same level, same stored
        // file, but now a ghost appears.
        didRestart.Value = true;
        game.Start(2);
        game.Step(1);
        Assert.NotNull(game.World.FindObjectOfType<GhostRun>()!.Replay);

        ghostOn.Value = false;
        // Raised again before the start, so that the switch alone accounts for the missing ghost.
        didRestart.Value = true;
        game.Start(2);
        game.Step(1);
        Assert.Null(game.World.FindObjectOfType<GhostRun>()!.Replay);
        Assert.True(File.Exists(file));
        Assert.Empty(game.Errors);
    }
}
