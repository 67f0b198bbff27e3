using _Project;
using Engine.Core;
using Engine.Hosting;
using Xunit.Abstractions;

namespace Game.Tests.Autoplay;

/// <summary>The human model on the real first level: its holds, its reaction delay and its report.</summary>
public sealed class HumanDriverTests
{
    private static readonly string BuildContent = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly ITestOutputHelper _output;

    public HumanDriverTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>One frame as the driver left the pointer: when (the time it looked at), which half, what it was doing.</summary>
    private readonly record struct Held(double Time, int Side, AutopilotPhase Phase);

    /// <summary>Passes the frame to the driver and notes the half of the screen it holds afterwards.</summary>
    private sealed class Recorder(HumanDriver driver) : IFrameInput
    {
        public List<Held> Frames { get; } = new();

        public bool Apply(World world)
        {
            bool wrote = driver.Apply(world);
            var input = world.Input;
            int side = !input.PointerHeld ? 0 : input.PointerPosition.X < input.ScreenWidth * 0.5f ? -1 : 1;
            Frames.Add(new Held(world.Time.UnscaledTimeAsDouble, side, driver.Phase));
            return wrote;
        }
    }

    /// <summary>
    /// Drives level 1 with a new driver for <paramref name="seconds"/>; <paramref name="nudgeAtFrame"/> (if not
    /// negative) turns the car's heading by 60° just before that frame, as a bump would.
    /// </summary>
    private static (List<Held> Frames, HumanDriver Driver) DriveLevel1(int seed, float reaction, float seconds, int nudgeAtFrame = -1)
    {
        var world = AutopilotReport.LoadLevel(BuildContent, 1, seed, out var tally, out _, out string? problem);
        Assert.True(world is not null, problem);
        var driver = new HumanDriver(seed, reaction);
        var recorder = new Recorder(driver);
        var host = new HeadlessHost(world!, new HeadlessHostOptions { InputSource = recorder });
        int frames = (int)(seconds / FixedFrameClock.DefaultFrameSeconds);
        for (int f = 0; f < frames && driver.Checker is not { gameOver: true }; f++)
        {
            if (f == nudgeAtFrame)
            {
                driver.Car!.forwardDir += 60f;
            }

            host.Driver.RunFrame();
        }

        Assert.Equal(0, tally.Errors);
        return (recorder.Frames, driver);
    }

    [Fact]
    public void Every_hold_of_a_half_and_every_letting_go_lasts_at_least_a_tenth_of_a_second_and_the_hint_gets_one_tap()
    {
        var (frames, driver) = DriveLevel1(seed: 11, HumanDriver.DefaultReactionSeconds, seconds: 30f);
        int changes = 0, lefts = 0, rights = 0;
        int start = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i].Side == frames[start].Side)
            {
                continue;
            }

            double lasted = frames[i].Time - frames[start].Time;
            Assert.True(lasted >= HumanDriver.MinHoldSeconds - 1e-9,
                $"side {frames[start].Side} held from {frames[start].Time:0.000} s for only {lasted:0.000} s");
            changes++;
            lefts += frames[start].Side < 0 ? 1 : 0;
            rights += frames[start].Side > 0 ? 1 : 0;
            start = i;
        }

        _output.WriteLine($"{changes} changes, {lefts} left and {rights} right holds, {driver.HintPresses} hint press(es)");
        Assert.Equal(AutopilotPhase.Driving, driver.Phase);
        Assert.True(lefts > 5 && rights > 5, "it should steer both ways round level 1");
        Assert.Equal(1, driver.HintPresses);

        // The tap that dismissed the hint was short: the first hold, all of it before the car was released.
        int tap = frames.FindIndex(f => f.Side != 0);
        int after = frames.FindIndex(tap, f => f.Side == 0);
        Assert.Equal(AutopilotPhase.Waiting, frames[tap].Phase);
        Assert.InRange(frames[after].Time - frames[tap].Time, HumanDriver.MinHoldSeconds - 1e-9, HumanDriver.TapSeconds + 0.02);
    }

    /// <summary>
    /// The same drive twice, the second with the car's heading knocked 60° aside mid-drive: until the reaction time
    /// has passed since the knock, the driver holds exactly what it held in the first drive (it acts only on
    /// pictures at least that old); afterwards it answers the knock.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void It_never_acts_on_a_picture_newer_than_its_reaction_time(float reaction)
    {
        const int seed = 5;
        const int nudge = 60 * 13; // 13 s in: the car has been driving for a few seconds
        var (plain, _) = DriveLevel1(seed, reaction, seconds: 16f);
        var (knocked, driver) = DriveLevel1(seed, reaction, seconds: 16f, nudge);
        Assert.Equal(AutopilotPhase.Driving, knocked[nudge].Phase);

        double knockedAt = knocked[nudge].Time;
        int firstDifference = -1;
        for (int i = 0; i < Math.Min(plain.Count, knocked.Count); i++)
        {
            if (plain[i].Side != knocked[i].Side)
            {
                firstDifference = i;
                break;
            }
        }

        Assert.True(firstDifference >= 0, "the knock never changed what the driver did");
        double answeredAfter = knocked[firstDifference].Time - knockedAt;
        _output.WriteLine($"reaction {reaction} s: answered the knock after {answeredAfter:0.000} s");
        Assert.True(answeredAfter >= reaction, $"answered after {answeredAfter:0.000} s, sooner than {reaction} s");
        // What it holds after the knock may match the first drive for a while; it does not stay blind to it.
        Assert.True(answeredAfter <= reaction + 2.0, $"answered only after {answeredAfter:0.000} s");
        Assert.True(driver.LastSeenAge >= reaction);
    }

    [Fact]
    public void The_human_report_gives_the_same_lines_for_the_same_seed()
    {
        string[] args = ["--human", "--runs", "2", "--level", "1", "--seed", "7"];
        var first = new StringWriter();
        var second = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Ok, AutopilotReport.Run(first, error, BuildContent, args));
        Assert.Equal(ExitCodes.Ok, AutopilotReport.Run(second, error, BuildContent, args));
        _output.WriteLine(first.ToString());
        Assert.Empty(error.ToString());
        Assert.Equal(first.ToString(), second.ToString());

        var lines = first.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Human model report: 2 run(s) a level, seed 7, reaction 0.25 s", lines[0], StringComparison.Ordinal);
        Assert.Matches(
            @"^level 1 \(Level1\): win \d+% \([0-2]/2\), stars \d\.\d\d mean, three stars \d+%, painted \d+\.\d% mean, road ahead \d+\.\d\d s\r?$",
            lines[1]);
    }

    [Fact]
    public void Runs_get_seeds_of_their_own_from_the_report_seed()
    {
        var seeds = new HashSet<int>();
        foreach (int seed in (int[])[1, 2])
        {
            for (int level = 1; level <= 20; level++)
            {
                for (int run = 0; run < 20; run++)
                {
                    seeds.Add(AutopilotReport.HumanSeed(seed, level, run));
                }
            }
        }

        Assert.Equal(2 * 20 * 20, seeds.Count);
        Assert.Equal(AutopilotReport.HumanSeed(3, 4, 5), AutopilotReport.HumanSeed(3, 4, 5));
    }
}
