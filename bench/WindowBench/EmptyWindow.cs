using System.Diagnostics;
using Raylib_cs;

namespace WindowBench;

/// <summary>
/// The yardstick program: a raylib window of the game's size opened as the game opens its own, cleared and
/// presented, until a number of frames or seconds have passed, at 60 frames a second (uncapped for a frame count).
/// </summary>
internal static class EmptyWindow
{
    public static int Run(int? frames, double? seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "empty");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window");
            return 1;
        }

        Raylib.SetTargetFPS(frames is null ? 60 : 0);
        var clock = Stopwatch.StartNew();
        int drawn = 0;
        var clear = new Color(34, 40, 52, 255);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            drawn++;
            if ((frames is { } f && drawn >= f) || (seconds is { } s && clock.Elapsed.TotalSeconds >= s))
            {
                break;
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
