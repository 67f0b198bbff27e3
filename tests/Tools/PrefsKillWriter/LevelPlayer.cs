using System.Diagnostics;
using System.Globalization;
using System.Text;
using _Project;
using Engine.Core;

namespace PrefsKillWriter;

/// <summary>
/// The shipped game, headless, its autopilot playing one level after the other from the first one not passed
/// yet; the results screen records stars and the highest level passed as it does for a player. Each level won
/// also adds its stars to a coin count in the obscured store (the game itself keeps nothing there yet), so that
/// store and its key have progress to lose too.
/// </summary>
internal static class LevelPlayer
{
    public const string CoinsKey = "PREFS_Coins";

    // Far more than any level needs, in game seconds; a level the autopilot cannot finish is left for the next one.
    private const float MaxLevelSeconds = 240f;
    private const float FrameSeconds = 1f / 60f;

    public static int Run(string folder, double maxSeconds)
    {
        var log = new Log();
        log.AddSink(ChildLog.ProblemsToStandardError);
        var world = GameWorld.Create(new WorldOptions { Seed = 7, DataDir = folder, Log = log });
        int levels = world.Scenes.SceneCountInBuildSettings - 1;
        if (levels < 1)
        {
            Console.Error.WriteLine($"[error] no levels in the build under {world.Assets.Content.Root}");
            return 1;
        }

        string state = Progress(world, levels);
        Console.WriteLine("ready " + state);
        world.EndOfFrame += () => Report(world, levels, ref state);
        world.RunStartupSteps();

        var clock = Stopwatch.StartNew();
        int maxLevel = world.PlayerPrefs.GetInt("maxLevel");
        int level = maxLevel < levels ? maxLevel + 1 : 1 + (world.PlayerPrefs.GetInt("SessionCount") % levels);
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            var load = world.Scenes.LoadSceneAsync(level);
            world.Scenes.ProcessEndOfFrame();
            if (load.Failed)
            {
                Console.Error.WriteLine($"[error] level {level} did not load: {load.Error}");
                return 1;
            }

            AutopilotRun run = AutopilotReport.Drive(world, MaxLevelSeconds);
            if (run.Stars > 0)
            {
                world.ObscuredPrefs.SetInt(CoinsKey, world.ObscuredPrefs.GetInt(CoinsKey) + run.Stars);
                world.Step(FrameSeconds);
            }

            level = level % levels + 1;
        }

        return 0;
    }

    // At the end of a frame both stores have flushed; what they hold now is on disk.
    private static void Report(World world, int levels, ref string state)
    {
        // Coins left for the store's next write are not on disk yet either.
        if (world.PlayerPrefs.IsDirty || world.ObscuredPrefs.IsDirty || world.ObscuredPrefs.HasWaitingChanges)
        {
            return;
        }

        string now = Progress(world, levels);
        if (now != state)
        {
            state = now;
            Console.WriteLine("saved " + state);
        }
    }

    /// <summary>"maxLevel=2 SessionCount=5 PREFS_Coins=6 stars0=3 stars1=3 ...": every value that only grows.</summary>
    private static string Progress(World world, int levels)
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"maxLevel={world.PlayerPrefs.GetInt("maxLevel")}");
        line.Append(CultureInfo.InvariantCulture, $" SessionCount={world.PlayerPrefs.GetInt("SessionCount")}");
        line.Append(CultureInfo.InvariantCulture, $" {CoinsKey}={world.ObscuredPrefs.GetInt(CoinsKey)}");
        for (int i = 0; i < levels; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" stars{i}={world.PlayerPrefs.GetInt("stars" + i.ToString(CultureInfo.InvariantCulture))}");
        }

        return line.ToString();
    }
}
