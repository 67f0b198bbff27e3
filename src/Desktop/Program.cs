/*
 * Steps a new world ten times by 1/60 second, then prints its frame count and argument count.
 */
namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var world = new Engine.Core.World();
        for (int i = 0; i < 10; i++)
        {
            world.Step(1f / 60f);
        }

        Console.WriteLine($"ran {world.Time.FrameCount} frames ({args.Length} arguments)");
        return 0;
    }
}
