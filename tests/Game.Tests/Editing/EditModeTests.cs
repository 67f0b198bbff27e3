/*
 * Checks what the track editor prints and which exit code it returns when it cannot start.
 * EditMode.Run gets string writers, a temporary content folder and a display lookup, so both
 * streams can be compared; the last test enters through DesktopApp.Run to prove that --edit leads
 * there.
 */
using _Project;
using Desktop;
using Desktop.CommandLine;
using Desktop.Editing;

namespace Game.Tests.Editing;

public sealed class EditModeTests
{
    /// <summary>
    /// Finds nothing whatever it is asked, so a run whose scene opens stops at NoDisplayMessage
    /// before it needs a window.
    /// </summary>
    private static readonly Func<string, string?> NoDisplay = _ => null;

    [Fact]
    public void AnUnknownSceneIsNamedWithTheScenesThereAndFails()
    {
        using var content = new EditingContent();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = EditMode.Run(new DesktopOptions { Edit = "Lvl1" }, content.Root, output, error, NoDisplay);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Equal($"driftpaint: no scene 'Lvl1': there is no scenes/Lvl1.scene.json in {content.Root} (scenes there: Loop){Environment.NewLine}", error.ToString());
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public void TheSceneIsOpenedBeforeTheDisplayIsChecked()
    {
        using var content = new EditingContent();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = EditMode.Run(new DesktopOptions { Edit = "scenes/Loop.scene.json" }, content.Root, output, error, NoDisplay);

        Assert.Equal(ExitCodes.Failed, code);
        // The track summary on output beside a failed exit code proves the order: with the display
        // checked first, output would be empty.
        Assert.StartsWith(
            $"editing scenes/Loop.scene.json in {content.Root}: track 'Track' with 4 anchors (closed), 1 road(s), 1 track builder(s)",
            output.ToString(), StringComparison.Ordinal);
        Assert.Equal($"driftpaint: {EditMode.NoDisplayMessage}{Environment.NewLine}", error.ToString());
    }

    [Fact]
    public void TheCommandLineReachesTheEditor()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = DesktopApp.Run(["--edit", "NoSuchSceneAnywhere"], output, error);
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("no scene 'NoSuchSceneAnywhere'", error.ToString(), StringComparison.Ordinal);
    }
}
