using _Project;
using Desktop;
using Engine.Core;
using Game.Tests.Desktop.Rendering;
using Tarvell.PellumSDK;

namespace Game.Tests.Desktop;

/// <summary>
/// A window run builds its world on another thread while the window opens: the world it plays is that one, with
/// what its build set up, and a build that fails ends the run as it would have before the window, with the window
/// closed again (so the next run in this process opens its own).
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class WindowStartTests
{
    private sealed record Outcome(int ExitCode, string Error, string Log);

    private static Outcome Run(string[] extraArgs, Action<World>? observeWorld = null, Action<World>? observeBuild = null)
    {
        using var folder = new TempFolder();
        var error = new StringWriter();
        string[] args = ["--frames", "2", "--fps", "0", "--window", "270x480", "--seed", "3", "--data-dir", folder.Path, .. extraArgs];
        int code = DesktopApp.Run(args, new StringWriter(), error, Environment.GetEnvironmentVariable, observeWorld, observeBuild);
        string log = File.Exists(folder.File(DesktopApp.LogFileName)) ? File.ReadAllText(folder.File(DesktopApp.LogFileName)) : string.Empty;
        return new Outcome(code, error.ToString(), log);
    }

    [WindowFact]
    public void The_world_built_beside_the_opening_window_is_the_one_played_with_its_publisher_layer()
    {
        int builtOn = -1;
        int playedOn = -1;
        World? built = null;
        World? played = null;
        bool sdkReady = false;
        int framesSeen = 0;

        var r = Run(
            ["--level", "1"],
            observeWorld: world =>
            {
                played = world;
                playedOn = Environment.CurrentManagedThreadId;
                // The publisher layer the build's start-up step set up is there for the frames.
                sdkReady = TarvellSDK.IsReady && TarvellSDK.Instance.World == world;
                world.EndOfFrame += () => framesSeen++;
            },
            observeBuild: world =>
            {
                built = world;
                builtOn = Environment.CurrentManagedThreadId;
            });

        Assert.True(r.ExitCode == ExitCodes.Ok, r.Error);
        Assert.Same(built, played);
        Assert.NotEqual(builtOn, playedOn);
        Assert.True(sdkReady);
        Assert.Equal(2, framesSeen);
    }

    public static TheoryData<string[], Action<World>?, string, string> Failures => new()
    {
        {
            ["--scene", "NoSuchScene"],
            null,
            "driftpaint: no scene 'NoSuchScene': there is no scenes/NoSuchScene.scene.json in ",
            "[error] no scene 'NoSuchScene'"
        },
        {
            ["--level", "999"],
            null,
            "driftpaint: build index 999 is not in the build",
            "[error] build index 999 is not in the build"
        },
        {
            [],
            _ => throw new InvalidOperationException("the build broke"),
            "driftpaint: the run stopped on an unexpected exception: InvalidOperationException: the build broke",
            "[error] the run stopped on an unexpected exception: System.InvalidOperationException: the build broke"
        },
    };

    [WindowTheory]
    [MemberData(nameof(Failures))]
    public void A_build_that_fails_ends_the_run_with_its_reason_and_closes_the_window(
        string[] args, Action<World>? observeBuild, string expectedError, string expectedLog)
    {
        var r = Run(args, observeBuild: observeBuild);

        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        // The log's error lines come first; the run's own last line says why it ended.
        Assert.StartsWith(expectedError, r.Error.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
        Assert.Contains(expectedLog, r.Log, StringComparison.Ordinal);

        // The window was closed: the next run opens and plays its own.
        var next = Run([]);
        Assert.True(next.ExitCode == ExitCodes.Ok, next.Error);
    }
}
