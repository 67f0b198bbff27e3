/*
 * Puts an autopilot in charge of the pointer in headless worlds and checks both the result of a
 * drive and the way it was steered. Game builds a world and loads a level into it. A test then
 * either hands that world to Drive and judges the report it returns, or steps an Autopilot through
 * a HeadlessHost when it must look at state between frames. PointerWatch, added to the car's
 * object while the level is built, records input and steering side by side. The two heading
 * theories need no world and call static angle functions directly.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Hosting;
using Xunit.Abstractions;

namespace Game.Tests.Autoplay;

/// <summary>The autopilot on levels built in code: it wins them through the player's own input, calmly and repeatably.</summary>
public sealed class AutopilotTests
{
    private const float Limit = 120f;

    private readonly ITestOutputHelper _output;

    public AutopilotTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>Writes down, every frame after the updates, what the pointer said and what the car made of it.</summary>
    private sealed class PointerWatch : Component
    {
        /// <summary>
        /// Released is the car's active flag. As the entry is taken in LateUpdate, Steer already
        /// reflects the pointer of the same frame, so the two can be compared within one tuple.
        /// </summary>
        public readonly List<(bool Released, bool Held, bool Down, float X, float Steer)> Frames = new();

        /// <summary>
        /// Set by the test right after AddComponent; while it is null, frames are skipped rather
        /// than recorded with made-up values.
        /// </summary>
        public CarController? Car;

        protected internal override void LateUpdate()
        {
            if (Car is not null)
            {
                Frames.Add((Car.active, Input.PointerHeld, Input.PointerDown, Input.PointerPosition.X, Car.steerDir));
            }
        }
    }

    /// <summary>
    /// The built callback has run by the time this returns, so tests can attach a PointerWatch or
    /// keep the level object before the first frame they step.
    /// </summary>
    private static World Game(AutopilotLevelOptions options, int level, Action<AutopilotLevel>? built = null, int seed = 3)
    {
        var world = AutopilotLevel.NewGame(options, seed, built);
        AutopilotLevel.Load(world, level);
        return world;
    }

    /// <summary>
    /// Starts from whatever state the world is in, so it can also take over a level whose car has
    /// already been released.
    /// </summary>
    private AutopilotRun Drive(World world)
    {
        var run = AutopilotReport.Drive(world, Limit);
        _output.WriteLine(run.ToString());
        return run;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and looks the options up
    /// here. A name in InlineData has to match its key exactly, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, AutopilotLevelOptions> LevelsByName = new()
    {
        ["a loop, the car facing along it"] = new AutopilotLevelOptions(),
        ["a loop, the car facing against it"] = new AutopilotLevelOptions { FacingBackwards = true },
        ["an open S-bend"] = new AutopilotLevelOptions { Loop = false },
        ["an open S-bend, the car facing off its start"] = new AutopilotLevelOptions { Loop = false, FacingBackwards = true },
        ["a fast car"] = new AutopilotLevelOptions { Acc = 20f, MaxVel = 12f },
        ["a car that slides far"] = new AutopilotLevelOptions { Acc = 30f, MaxVel = 14f, TurnSpd = 150f, FuelLaps = 3f },
    };

    [Theory]
    [InlineData("a loop, the car facing along it")]
    [InlineData("a loop, the car facing against it")]
    [InlineData("an open S-bend")]
    [InlineData("an open S-bend, the car facing off its start")]
    [InlineData("a fast car")]
    [InlineData("a car that slides far")]
    public void Wins_the_level_with_at_least_one_star(string level)
    {
        var options = LevelsByName[level];
        // Level 2 shows no hint, so these runs test the driving alone.
        var run = Drive(Game(options, 2));

        Assert.Null(run.Problem);
        // Checked before Won, so that a run which hit the time limit is told apart from one that
        // ended in a loss.
        Assert.True(run.Ended, "the level did not end");
        Assert.True(run.Won, $"the level ended without a win at {run.Painted:P1} painted");
        Assert.InRange(run.Stars, 1, 3);
        Assert.True(run.Painted >= options.WinPercentage);
        Assert.Equal(0, run.Errors);
    }

    /// <summary>
    /// The car's facing is the one thing that differs between the two passes: facing along the loop
    /// must give Direction 1, facing against it -1.
    /// </summary>
    [Fact]
    public void Drives_round_a_loop_the_way_the_car_faces_at_release()
    {
        foreach (bool backwards in new[] { false, true })
        {
            var world = Game(new AutopilotLevelOptions { FacingBackwards = backwards }, 2);
            var autopilot = new Autopilot();
            var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
            while (autopilot.Phase != AutopilotPhase.Driving)
            {
                host.Driver.RunFrame();
                // Turns a car that is never released into a failure instead of an endless loop.
                Assert.True(world.Time.UnscaledTime < 30f, "the car was never released");
            }

            host.Run(120);
            Assert.Equal(backwards ? -1 : 1, autopilot.Direction);
        }
    }

    [Fact]
    public void Steers_only_through_the_pointer_as_a_player_does_and_keeps_its_hands_off_until_the_release()
    {
        PointerWatch? watch = null;
        var world = Game(new AutopilotLevelOptions(), 2, built: level =>
        {
            watch = level.Car.GameObject.AddComponent<PointerWatch>();
            watch.Car = level.Car;
        });
        var run = Drive(world);
        Assert.True(run.Won);

        var frames = watch!.Frames;
        int width = world.Input.ScreenWidth;
        // Level 2 has no hint to dismiss, so any hold before the release would be a fault here;
        // level 1 needs one press.
        Assert.DoesNotContain(frames, f => !f.Released && f.Held);
        var driving = frames.Where(f => f.Released).ToList();
        Assert.Contains(driving, f => f.Held && f.X < width / 2f);
        Assert.Contains(driving, f => f.Held && f.X >= width / 2f);
        // The middle of the screen belongs to the right half: at a width of 1000, x = 499 expects
        // -1, x = 500 expects 1, and no hold expects 0 wherever the pointer is. The last released
        // frame is left out of the comparison.
        foreach (var f in driving.Take(driving.Count - 1))
        {
            // The car turns by what the player's input read off the screen, and by nothing else.
            float expected = !f.Held ? 0f : f.X < width / 2f ? -1f : 1f;
            Assert.Equal(expected, f.Steer);
        }

        // A thumb on a half of the screen rests where the keyboard and the scripts press too.
        float left = SidePointer.Position(ScreenSide.Left, width, world.Input.ScreenHeight).X;
        // Compared below without a tolerance, so a hold must sit on exactly one of these two
        // positions.
        float right = SidePointer.Position(ScreenSide.Right, width, world.Input.ScreenHeight).X;
        Assert.All(driving.Where(f => f.Held), f => Assert.True(f.X == left || f.X == right, $"held at x = {f.X}"));
    }

    [Fact]
    public void Does_not_flick_between_the_halves_every_frame()
    {
        var world = Game(new AutopilotLevelOptions(), 2);
        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        int drivingFrames = 0;
        // The pattern also lets the loop run while Checker is still null, before the autopilot has
        // found the level. Only driving frames count towards the cap of 3600.
        while (autopilot.Checker is not { gameOver: true } && drivingFrames < 60 * 60)
        {
            host.Driver.RunFrame();
            drivingFrames += autopilot.Phase == AutopilotPhase.Driving ? 1 : 0;
        }

        _output.WriteLine($"{autopilot.SteeringChanges} changes, {autopilot.SteeringFrames} steering frames in {drivingFrames} frames");
        // Shows that the loop stopped because the level ended and not because of the cap, so the
        // ratios below describe a whole drive.
        Assert.True(autopilot.Checker!.gameOver);
        // Straights are driven with the screen let go, and a steer lasts more than a frame or two on average.
        Assert.True(autopilot.SteeringFrames < drivingFrames * 0.75, "the screen was held nearly all the time");
        // Integer division: 1800 driving frames allow fewer than 600 changes here, and fewer than
        // 1350 steering frames above.
        Assert.True(autopilot.SteeringChanges < drivingFrames / 3, "the steering changed almost every frame");
    }

    /// <summary>
    /// Level 1 is the one with the hint. The release has to come no earlier than 6.875 s, the sum
    /// of the three waits, and no later than 7.175 s plus Autopilot.HintLookSeconds.
    /// </summary>
    [Fact]
    public void Presses_the_first_levels_hint_away_once_without_turning_the_waiting_car()
    {
        AutopilotLevel? built = null;
        PointerWatch? watch = null;
        var world = Game(new AutopilotLevelOptions(), 1, built: level =>
        {
            built = level;
            watch = level.Car.GameObject.AddComponent<PointerWatch>();
            watch.Car = level.Car;
        });
        // Read before any frame runs, so that a turn caused by the hint press would show up
        // against it.
        float startHeading = built!.Car.forwardDir;
        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        host.Driver.RunFrame(); // the HUD holds the car back in its first frame
        // The active flag tells of the release only after that first frame; tested earlier, it
        // could end the loop before the countdown.
        while (!built.Car.active)
        {
            host.Driver.RunFrame();
            Assert.True(world.Time.UnscaledTime < 30f, "the car was never released");
        }

        Assert.Equal(1, autopilot.HintPresses);
        // Counts presses from the game's side, independently of the autopilot's own counter:
        // sliding to the other half must not register as a second press.
        Assert.Single(watch!.Frames, f => f.Down);
        Assert.True(built.Hud.didPress);
        // The press starts on one half and slides to the other, so its two frames of steering cancel out.
        Assert.Equal(startHeading, built.Car.forwardDir, 3);
        // Released after the hint's fade-in, the two seconds after the press and the countdown's 4.25 s.
        Assert.InRange(world.Time.UnscaledTime, 0.625f + 2f + 4.25f, 0.625f + Autopilot.HintLookSeconds + 2.2f + 4.25f + 0.1f);
        Assert.False(built.Onboarding.GameObject.ActiveSelf);

        // Carries on in the same world from the release, to show that dismissing the hint leaves a
        // level that can still be won.
        var run = Drive(world);
        Assert.True(run.Won);
    }

    [Fact]
    public void Without_a_hint_on_screen_it_never_presses_before_the_release()
    {
        var world = Game(new AutopilotLevelOptions(), 2);
        var run = Drive(world);

        // The start is then allowed two frames of slack at 60 a second, up to about 3.783 s.
        Assert.Equal(0, run.HintPresses);
        // Level 2's countdown releases the car 3.75 s in; the autopilot waits for it and drives at once.
        Assert.InRange(run.StartSeconds, 3.75, 3.75 + 2.0 / 60);
    }

    [Fact]
    public void The_same_seed_gives_the_same_drive()
    {
        (ulong Hash, AutopilotRun Run) DriveHashed()
        {
            var world = Game(new AutopilotLevelOptions { Acc = 20f, MaxVel = 12f }, 1, seed: 11);
            ulong hash = StateHash.Empty;
            // Folds the transforms of every frame into one value, so two drives that part midway
            // differ in hash even if they end alike. It must be subscribed before the drive
            // starts, or no frames are counted.
            world.EndOfFrame += () => hash = StateHash.Combine(hash, StateHash.OfTransforms(world));
            var run = AutopilotReport.Drive(world, Limit);
            return (hash, run);
        }

        var first = DriveHashed();
        var second = DriveHashed();
        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Run, second.Run);
    }

    [Fact]
    public void Finds_the_new_car_when_the_level_is_loaded_again()
    {
        var world = Game(new AutopilotLevelOptions(), 2);
        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });

        // Used for both plays with the same autopilot and host, so nothing is reset by hand in
        // between. The 200 s bound is read from the world's clock, which covers both.
        CarController PlayToTheEnd()
        {
            while (autopilot.Checker is not { gameOver: true })
            {
                host.Driver.RunFrame();
                Assert.True(world.Time.UnscaledTime < 200f, "the level did not end");
            }

            // A level can end without a win, so the painted share is checked as well.
            Assert.True(autopilot.Checker.progress >= autopilot.Checker.winPercentage);
            return autopilot.Car!;
        }

        var firstCar = PlayToTheEnd();
        host.Run(30);
        Assert.Equal(AutopilotPhase.Finished, autopilot.Phase);
        Assert.False(world.Input.PointerHeld);

        // As the results screen's retry button does.
        world.Scenes.LoadScene(2);
        // Gives the reload time to take hold. If the autopilot still held the old, finished
        // checker, the second PlayToTheEnd would return at once with the first car.
        host.Run(2);
        var secondCar = PlayToTheEnd();
        Assert.NotSame(firstCar, secondCar);
    }

    [Fact]
    public void Keeps_its_hands_off_where_there_is_no_car_to_drive()
    {
        var world = AutopilotLevel.NewGame(new AutopilotLevelOptions());
        AutopilotLevel.Load(world, 0);
        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        for (int i = 0; i < 120; i++)
        {
            // The pointer is checked after each of the 120 frames, since a short press would be
            // missed by a single look at the end.
            host.Driver.RunFrame();
            Assert.False(world.Input.PointerHeld);
        }

        Assert.Equal(AutopilotPhase.Searching, autopilot.Phase);
    }

    /// <summary>
    /// Turns degrees into a vector and back, then compares through DeltaAngle, because the same
    /// heading may return a full turn away: -90 and 270 differ by 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(179f)]
    [InlineData(-135f)]
    public void Reads_headings_the_way_the_car_pushes_along_them(float degrees)
    {
        var direction = Autopilot.HeadingVector(degrees);
        Assert.Equal(0f, Autopilot.DeltaAngle(degrees, Autopilot.HeadingOf(direction)), 3);
        // A heading of 90 points along +x: steering right (up) from straight ahead (+z) turns towards +x.
        Assert.Equal(new Vector3(1f, 0f, 0f), Autopilot.HeadingVector(90f), new Vector3EqualityWithin(1e-5f));
    }

    /// <summary>
    /// Whole turns drop out: from 725 to -5 is -730, and adding 720 leaves -10. From 350 to 10 is
    /// -340, which becomes 20. A half turn has two equally short ways, and the positive one is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(720f + 5f, -5f, -10f)]
    [InlineData(0f, 180f, 180f)]
    public void Turns_between_headings_the_short_way_round(float from, float to, float turn)
    {
        Assert.Equal(turn, Autopilot.DeltaAngle(from, to), 3);
    }

    private sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Allows for rounding in the computed vector, where a component meant to be 0 may come out
        /// as a tiny number.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the simple answer that keeps this rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
