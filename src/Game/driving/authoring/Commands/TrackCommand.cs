/*
 * Checks each TrackBuilder in an opened scene, has it build its points, and prints them to the
 * output writer without saving anything. Run drives the loop: CheckTrackInput must accept a
 * builder before createTrackPoints is called on it, and FormatPoint turns each resulting point
 * into text. Problems and warnings go to the error writer, so the output holds only points and a
 * count line per builder.
 */
using System.Globalization;
using System.Numerics;

namespace _Project;

/// <summary>
/// <c>driftpaint author track &lt;scene&gt;</c>: builds the track points of every <see cref="TrackBuilder"/> of the scene
/// from its anchors and prints them, one point a line, and their count.
/// </summary>
internal static class TrackCommand
{
    /// <summary>Prints the track points of every builder of the loaded scene.</summary>
    public static int Run(AuthoringScene scene, TextWriter output, TextWriter error)
    {
        // Passed on before the search, so load problems are shown even when no builder is found.
        scene.ReportLoadLog(error, ignoredMissingFiles: []);
        var builders = new List<TrackBuilder>();
        scene.World.FindObjectsOfType(builders, includeInactive: true);
        if (builders.Count == 0)
        {
            error.WriteLine($"{scene.SceneFile}: the scene has no TrackBuilder; there are no anchors to build a track from");
            return ExitCodes.Failed;
        }

        int result = ExitCodes.Ok;
        foreach (var builder in builders)
        {
            string who = $"{scene.SceneFile}: TrackBuilder on '{builder.GameObject.Name}'";
            if (!CheckTrackInput(builder, who, error))
            {
                // One bad builder does not stop the others, but the failure sticks: later
                // successes leave the exit code at Failed.
                result = ExitCodes.Failed;
                continue;
            }

            builder.createTrackPoints();
            int anchors = builder.trackAnchors.Length;
            // Anchors bound one gap fewer than their number. With 2.5 steps, 3 anchors give 5 and
            // pass; 4 give 7.5 and draw the warning, which leaves the exit code alone.
            float steps = builder.stepsPerSegment * (anchors - 1);
            if (steps != MathF.Floor(steps))
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"warning: {who}: stepsPerSegment {builder.stepsPerSegment} x {anchors - 1} gaps = {steps} is not a whole number; " +
                    $"the track stops short at {builder.trackPoints.Length} points"));
            }

            foreach (var p in builder.trackPoints)
            {
                output.WriteLine(FormatPoint(p));
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{builder.trackPoints.Length} track points from {AuthoringCommands.Count(anchors, "anchor")} (TrackBuilder on '{builder.GameObject.Name}')"));
        }

        return result;
    }

    private static bool CheckTrackInput(TrackBuilder builder, string who, TextWriter error)
    {
        if (builder.trackParent is null || builder.trackParent.IsDestroyed)
        {
            error.WriteLine($"{who}: trackParent is not set; the anchors are its children");
            return false;
        }

        int anchors = builder.trackParent.ChildCount;
        if (anchors < 2)
        {
            error.WriteLine($"{who}: trackParent '{builder.trackParent.GameObject.Name}' has {AuthoringCommands.Count(anchors, "anchor")}; a track needs at least 2");
            return false;
        }

        // NaN fails the comparison, and positive infinity passes it but is stopped by IsFinite;
        // 0.5 is refused, 1 accepted.
        if (!(builder.stepsPerSegment >= 1f) || !float.IsFinite(builder.stepsPerSegment))
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{who}: stepsPerSegment {builder.stepsPerSegment} must be a finite number of at least 1"));
            return false;
        }

        return true;
    }

    /// <summary>
    /// The invariant culture keeps decimal commas from mixing with the separators: (1.5, 0, -2)
    /// prints as "1.5, 0, -2".
    /// </summary>
    private static string FormatPoint(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{p.X:R}, {p.Y:R}, {p.Z:R}");
}
