/*
 * Checks how a world collects and runs its start-up steps, whether marked with an attribute in a
 * registered assembly or added by hand. Each test makes a world that captures its log, sets up
 * steps, calls RunStartupSteps and reads the captured messages to see what ran and in which order.
 * Failures are logged, or thrown when the world is set to rethrow.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Marked steps found in this assembly once a test world registers it.</summary>
internal static class MarkedStartupSteps
{
    /// <summary>
    /// Private methods are found too. Its order of 5 places it between the hand-added steps of
    /// order 0 and 9.
    /// </summary>
    [StartupStep(Order = 5)]
    private static void Marked(World world) => world.Log.Info("marked (order 5)");

    /// <summary>
    /// Marked but returning an int, so any test that registers this assembly and runs the steps
    /// also gets an error for it.
    /// </summary>
    [StartupStep]
    private static int WrongShape(World world) => world.Time.FrameCount;
}

public sealed class StartupStepsTests
{
    private static World MakeWorld(bool rethrow = false)
    {
        var world = new World(new WorldOptions { RethrowExceptions = rethrow });
        // Without capture there would be no messages for the tests to read.
        world.Log.Capture = true;
        return world;
    }

    private static List<string> Infos(World world) =>
        world.Log.Captured.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    /// <summary>
    /// Added in an order that differs from the expected one: b before a, and early last. Equal
    /// orders are settled by name.
    /// </summary>
    [Fact]
    public void Steps_run_once_by_order_then_name_marked_and_added_alike()
    {
        var world = MakeWorld();
        world.Assets.Types.RegisterAssembly(typeof(StartupStepsTests).Assembly);
        world.Startup.Add("b", w => w.Log.Info("b (order 0)"));
        world.Startup.Add("a", w => w.Log.Info("a (order 0)"));
        world.Startup.Add("late", w => w.Log.Info("late (order 9)"), order: 9);
        world.Startup.Add("early", w => w.Log.Info("early (order -1)"), order: -1);

        world.RunStartupSteps();
        // The second call must add nothing to the log.
        world.RunStartupSteps();

        Assert.True(world.Startup.HasRun);
        Assert.Equal(["early (order -1)", "a (order 0)", "b (order 0)", "marked (order 5)", "late (order 9)"], Infos(world));
    }

    /// <summary>
    /// One bad method does not stop the valid marked step beside it from running.
    /// </summary>
    [Fact]
    public void A_marked_method_of_the_wrong_shape_is_skipped_with_an_error_naming_it()
    {
        var world = MakeWorld();
        world.Assets.Types.RegisterAssembly(typeof(StartupStepsTests).Assembly);

        world.RunStartupSteps();

        // (The test assembly has classes sharing short names; the registry reports those, not our business here.)
        var error = Assert.Single(world.Log.Captured, e => e.Level == LogLevel.Error && e.Message.StartsWith("Start-up step", StringComparison.Ordinal));
        Assert.Equal(
            "Start-up step Engine.Tests.Core.MarkedStartupSteps.WrongShape is skipped: it must be 'static void Name(World world)'",
            error.Message);
        Assert.Contains("marked (order 5)", Infos(world));
    }

    /// <summary>
    /// Both steps have the same order, so breaks runs before works by name, and works has to
    /// survive the failure.
    /// </summary>
    [Fact]
    public void A_failing_step_is_logged_and_the_others_still_run()
    {
        var world = MakeWorld();
        world.Startup.Add("breaks", _ => throw new InvalidOperationException("no service"));
        world.Startup.Add("works", w => w.Log.Info("works"));

        world.RunStartupSteps();

        Assert.Equal(["works"], Infos(world));
        // The assembly is not registered here, so WrongShape adds no error of its own.
        var error = Assert.Single(world.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Start-up step breaks failed: System.InvalidOperationException: no service", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so an exception wrapped in another would fail
    /// here.
    /// </summary>
    [Fact]
    public void A_world_that_rethrows_surfaces_the_steps_own_exception()
    {
        var world = MakeWorld(rethrow: true);
        world.Startup.Add("breaks", _ => throw new InvalidOperationException("no service"));

        var thrown = Assert.Throws<InvalidOperationException>(world.RunStartupSteps);
        Assert.Equal("no service", thrown.Message);
    }

    [Fact]
    public void A_step_added_after_the_run_is_refused()
    {
        var world = MakeWorld();
        world.RunStartupSteps();

        // The late call does not throw. It logs one error, and the step's action is not run.
        world.Startup.Add("too late", w => w.Log.Info("too late"));

        Assert.Empty(Infos(world));
        Assert.Single(world.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
