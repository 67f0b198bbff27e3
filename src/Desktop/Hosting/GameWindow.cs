using System.Numerics;
using Raylib_cs;

namespace Desktop.Hosting;

/// <summary>
/// Opening and closing the one raylib window, the same for the game and the track editor: quiet raylib logging,
/// a resizable window (vsync unless the frame cap is off), Escape left to the program, and a first size that fits
/// the monitor.
/// </summary>
internal static class GameWindow
{
    /// <summary>Opens the window; returns why it could not, or null.</summary>
    /// <param name="fps">The frame cap asked for; 0 is uncapped, so vsync stays off.</param>
    public static string? Open(int width, int height, string title, int? fps, ConfigFlags extraFlags = 0)
    {
        var flags = ConfigFlags.ResizableWindow | extraFlags;
        if (fps != 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            return "could not open a window (is the display's X server running and reachable?)";
        }

        // Escape belongs to the program (pause, back, quit asking first), not to raylib's built-in quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        return null;
    }

    /// <summary>
    /// Shrinks a window meant to be <paramref name="width"/> x <paramref name="height"/> to 90% of the monitor when it
    /// does not fit, keeping its shape, and centres it there.
    /// </summary>
    public static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor);
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }

        float scale = Math.Min(1f, Math.Min(monitorWidth * 0.9f / width, monitorHeight * 0.9f / height));
        if (scale >= 1f)
        {
            return;
        }

        int fittedWidth = Math.Max(1, (int)(width * scale));
        int fittedHeight = Math.Max(1, (int)(height * scale));
        Raylib.SetWindowSize(fittedWidth, fittedHeight);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - fittedWidth) / 2, (int)origin.Y + (monitorHeight - fittedHeight) / 2);
    }
}
