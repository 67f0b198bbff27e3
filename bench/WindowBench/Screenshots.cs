using Desktop.Hosting;

namespace WindowBench;

/// <summary>
/// Pictures to compare the drawing by, the same on every run: the menu, levels 1, 2 (a textured road), 7 (the
/// moon), 12 and 20 mid-drive, Level1's results screen, Level2's countdown and the garage, each played on the fixed
/// 1/60 s clock by the autopilot and saved as PNG into a folder.
/// </summary>
internal static class Screenshots
{
    public static int Run(string content, string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        int failures = 0;
        failures += Shot(content, 0, null, Path.Combine(folder, "menu.png"), LevelSession.Moment.Frame60, output);
        foreach (int level in new[] { 1, 2, 7, 12, 20 })
        {
            failures += Shot(content, level, null, Path.Combine(folder, $"level{level}.png"), LevelSession.Moment.MidDrive, output);
        }

        failures += Shot(content, 1, null, Path.Combine(folder, "results.png"), LevelSession.Moment.Results, output);
        // The countdown's big digits, the largest text the game draws.
        failures += Shot(content, 2, null, Path.Combine(folder, "countdown.png"), LevelSession.Moment.Frame60, output);
        failures += Shot(content, -1, "Garage", Path.Combine(folder, "garage.png"), LevelSession.Moment.Frame60, output);
        return failures == 0 ? 0 : 1;
    }

    private static int Shot(string content, int level, string? scene, string path, LevelSession.Moment moment, TextWriter output)
    {
        LevelSession Load() => scene is null
            ? LevelSession.Load(content, level, Path.GetFileNameWithoutExtension(path))
            : LevelSession.Load(content, scene, Path.GetFileNameWithoutExtension(path));
        var session = Load();
        int frame = session.FramesUntil(moment);
        // Played again in a fresh world, this time in the window, up to that frame.
        session = Load();
        var host = new WindowHost(new WindowHostOptions
        {
            Fps = 0, WindowSize = (540, 960), ScreenshotPath = path, ScreenshotFrame = frame, Title = "DriftPaint shots",
        });
        if (host.Open() is { } failure)
        {
            output.WriteLine(failure);
            return 1;
        }

        try
        {
            host.Attach(session.Driver);
            string? problem = null;
            while (!host.Frame(session.Driver, ref problem))
            {
            }

            host.Detach();
            output.WriteLine(problem ?? $"{path}: frame {frame}");
            return problem is null ? 0 : 1;
        }
        finally
        {
            host.Close();
        }
    }
}
