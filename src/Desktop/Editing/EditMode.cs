using System.Globalization;
using _Project;
using _Project.TrackEditing;
using Desktop.CommandLine;
using Desktop.Hosting;
using Engine.Core;

namespace Desktop.Editing;

/// <summary>
/// <c>driftpaint --edit SCENE</c>: opens a scene of the repository's content/ (found from the working directory,
/// as the author verb finds it) in the track editor. Saving writes back into that content/; quitting with unsaved
/// changes leaves the files as they were and says so on the console.
/// </summary>
internal static class EditMode
{
    public const string NoDisplayMessage = "no display: the editor needs a window (on a desktop, or under xvfb-run for a screenshot)";

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        string? contentRoot = AuthoringCommands.FindContentRoot(Environment.CurrentDirectory);
        if (contentRoot is null)
        {
            return Refuse(error, "--edit changes the repository's content/, and there is no content/ folder here or above: run from the repository");
        }

        return Run(options, contentRoot, output, error, environment);
    }

    /// <summary>The same on a given content folder (tests give a temporary one).</summary>
    public static int Run(DesktopOptions options, string contentRoot, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        string scene = options.Edit ?? throw new ArgumentException("no scene to edit", nameof(options));
        var session = TrackEditSession.Open(
            contentRoot,
            scene,
            entry => (entry.Level == LogLevel.Info ? output : error).WriteLine(Log.Format(entry)),
            out string problem);
        if (session is null)
        {
            return Refuse(error, problem);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"editing {session.SceneFile} in {session.ContentRoot}: track '{session.Path.GameObject.Name}' with {session.AnchorCount} anchors" +
            $"{(session.Path.BezierPath.IsClosed ? " (closed)" : string.Empty)}, {session.Roads.Count} road(s), {session.Builders.Count} track builder(s)"));
        foreach (var note in session.Notes)
        {
            output.WriteLine("note: " + note);
        }

        if (DisplayCheck.Problem(environment) is { } noDisplay)
        {
            // The player's advice (--headless) does not apply: editing is done in a window.
            return Refuse(error, noDisplay == DisplayCheck.NoDisplayMessage ? NoDisplayMessage : "the editor needs a window: " + noDisplay);
        }

        var window = new EditorWindow(session, new EditorWindowOptions
        {
            Fps = options.Fps,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame ?? CommandLineParser.DefaultScreenshotFrame,
        });
        string? failure = window.Run();
        if (session.HasUnsavedChanges)
        {
            error.WriteLine($"driftpaint: warning: the editor closed with unsaved changes to {session.SceneFile}; the files were left as they were");
        }

        return failure is null ? ExitCodes.Ok : Refuse(error, failure);
    }

    private static int Refuse(TextWriter error, string reason)
    {
        error.WriteLine("driftpaint: " + reason);
        return ExitCodes.Failed;
    }
}
