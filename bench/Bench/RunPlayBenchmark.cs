using System.Globalization;
using _Project;
using _Project.LevelManagement;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// Runs of several levels, played headless by the autopilot as a player goes through them, with the bytes of every
/// frame counted by level and phase. An endless run: the menu's ENDLESS, the first pool level, NEXT to the second,
/// RETRY on its results to a new run and that run's first level. A run of the build's levels: Level1, NEXT to
/// Level2, RETRY on its results and Level2 again. Each level is driven to its end (in the endless run, fuel that
/// does not run out on the level NEXT must follow, so that it is won), paused mid-drive with Escape and resumed
/// with Escape a second later (the thumb off the screen meanwhile, as a player's), and its results shown for some
/// seconds before the press. The frames from a press to the next level's first frame are loading and shown apart, as is a results frame that builds the preloaded next level; every other phase after
/// a level's first frame must allocate nothing, and the report fails when one did. Each run is played a few times
/// in fresh worlds; the first is cold (the JIT, first-time work) and shown, the warm ones are held to zero.
/// </summary>
public static class RunPlayBenchmark
{
    private const int Plays = 4;
    private const int ResultsSeconds = 8;
    private const int PauseAtDriveFrame = 240;
    private const int PausedFrames = 60;
    private const float MaxGameSeconds = 600f;

    private enum FramePhase
    {
        Countdown,
        Drive,
        Pause,
        Star,
        LevelEnd,
        Results,
        Preload,
        Press,
        Count,
    }

    private static readonly string[] PhaseNames =
        ["countdown", "drive", "pause", "star", "level end", "results", "preload", "press"];

    /// <summary>The press and the frames to the next level's first frame, and a preload: loading, not held to zero.</summary>
    private static bool Loading(int phase) => phase is (int)FramePhase.Preload or (int)FramePhase.Press;

    private enum Move
    {
        Next,
        Retry,
        None,
    }

    public static bool Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        string? content = BenchContent.Find();
        if (content is null)
        {
            output.WriteLine("run play: no content/ folder above the benchmark or the working directory");
            return false;
        }

        bool clean = Run(output, content, endless: true);
        clean &= Run(output, content, endless: false);
        return clean;
    }

    private static bool Run(TextWriter output, string content, bool endless)
    {
        string[] levels = endless
            ? ["endless 1", "endless 2 (after NEXT)", "new run (after RETRY)"]
            : ["Level1", "Level2 (after NEXT)", "Level2 (after RETRY)"];
        output.WriteLine(endless
            ? "endless play (menu, ENDLESS, a pool level, NEXT, the next, RETRY, the new run's first; the autopilot driving, 1/60 s frames):"
            : "build run play (Level1, NEXT, Level2, RETRY, Level2 again; the autopilot driving, 1/60 s frames):");
        var plays = new List<Counts[]>();
        for (int play = 0; play < Plays; play++)
        {
            var counts = Play(content, endless, seed: 1, out string? problem);
            if (problem is not null)
            {
                output.WriteLine($"  not played: {problem}");
                return false;
            }

            plays.Add(counts);
        }

        bool clean = true;
        for (int level = 0; level < levels.Length; level++)
        {
            var cold = plays[0][level];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {levels[level]}: {cold.Scene}, {cold.Stars} stars; bytes, cold play / at most in {Plays - 1} warm plays:"));
            for (int phase = 0; phase < (int)FramePhase.Count; phase++)
            {
                long most = 0;
                int allocating = 0;
                int frames = int.MaxValue;
                for (int p = 1; p < plays.Count; p++)
                {
                    most = Math.Max(most, plays[p][level].Bytes[phase]);
                    allocating = Math.Max(allocating, plays[p][level].AllocatingFrames[phase]);
                    frames = Math.Min(frames, plays[p][level].Frames[phase]);
                }

                bool loading = Loading(phase);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {PhaseNames[phase],-10} {frames,6} frames: cold {cold.Bytes[phase],9} B; warm at most {most} B in {allocating} frames" +
                    $"{(most > 0 && !loading ? "  ALLOCATES (must not)" : loading ? " (loading)" : string.Empty)}"));
                clean &= loading || most == 0;
            }
        }

        return clean;
    }

    /// <summary>What one level of a run allocated, by phase, from its first frame to the next level's.</summary>
    private sealed class Counts
    {
        public string Scene = "";
        public int Stars;
        public readonly long[] Bytes = new long[(int)FramePhase.Count];
        public readonly int[] AllocatingFrames = new int[(int)FramePhase.Count];
        public readonly int[] Frames = new int[(int)FramePhase.Count];

        public void Add(FramePhase phase, long allocated)
        {
            Bytes[(int)phase] += allocated;
            AllocatingFrames[(int)phase] += allocated > 0 ? 1 : 0;
            Frames[(int)phase]++;
        }
    }

    /// <summary>The autopilot's hands, and a key the bench holds for one frame (the pause's Escape).</summary>
    private sealed class Hands : IFrameInput
    {
        private static readonly Key[] EscapeHeld = [Key.Escape];

        public Autopilot? Pilot;
        public bool Escape;

        /// <summary>The autopilot's thumb is off the screen.</summary>
        public bool Lifted;

        public bool Apply(World world)
        {
            bool driven = !Lifted && (Pilot?.Apply(world) ?? false);
            if (Lifted)
            {
                world.Input.SetPointer(false, world.Input.PointerPosition);
            }

            world.Input.SetKeys(Escape ? EscapeHeld : ReadOnlySpan<Key>.Empty);
            return driven;
        }
    }

    private static Counts[] Play(string content, bool endless, int seed, out string? problem)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        problem = null;
        var world = GameWorld.Create(new WorldOptions { Seed = seed });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        world.PlayerPrefs.SetInt(ProgressKeys.MaxLevel, 20);
        var hands = new Hands();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = hands });
        var driver = host.Driver;
        var counts = new[] { new Counts(), new Counts(), new Counts() };
        var loading = new Counts(); // the frames to the run's first level: loading, not shown

        if (endless)
        {
            world.Scenes.LoadSceneAsync(0);
            world.Scenes.ProcessEndOfFrame();
            driver.RunFrame();
            var loader = world.FindObjectOfType<EndlessButton>()?.GameObject.GetComponent<SceneLoader>();
            if (loader is null)
            {
                problem = "the menu has no ENDLESS button with a SceneLoader";
                return counts;
            }

            loader.Load();
        }
        else
        {
            world.Scenes.LoadSceneAsync(world.Scenes.GetBuildIndexByName("Level1"));
        }

        UIManager? hud = null;
        for (int level = 0; level < counts.Length; level++)
        {
            // The press (or the run's start) to the level's first frame, in which its HUD starts with its car.
            var into = level == 0 ? loading : counts[level - 1];
            var left = hud;
            for (int i = 0; ; i++)
            {
                if (i > 600)
                {
                    problem = $"level {level + 1} of the run did not arrive within 600 frames";
                    return counts;
                }

                into.Add(FramePhase.Press, Frame(driver));
                if (CurrentHud(world, endless) is { car: not null } now && now != left)
                {
                    hud = now;
                    break;
                }
            }

            var move = level switch { 0 => Move.Next, 1 => Move.Retry, _ => Move.None };
            if (!PlayLevel(world, driver, hands, hud, counts[level], fuelLasts: endless && move == Move.Next, out problem))
            {
                return counts;
            }

            if (move == Move.Next && counts[level].Stars < 1)
            {
                problem = $"level {level + 1} of the run ({counts[level].Scene}) was not won: no NEXT";
                return counts;
            }

            // The press itself is a method call between frames: its bytes are the press's, with the load it starts.
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (move == Move.Next)
            {
                hud.nextLevel();
            }
            else if (move == Move.Retry)
            {
                hud.restart();
            }

            counts[level].Bytes[(int)FramePhase.Press] += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return counts;
    }

    private static UIManager? CurrentHud(World world, bool endless)
    {
        if (!endless)
        {
            return world.Scenes.ActiveScene is { } active ? FindHud(world, active) : null;
        }

        foreach (var scene in world.Scenes.LoadedScenes)
        {
            if (scene.Name.StartsWith("Endless", StringComparison.Ordinal) && scene.Name != "Endless" &&
                scene.Name != "EndlessEntry" && FindHud(world, scene) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static readonly List<UIManager> Huds = new();

    private static UIManager? FindHud(World world, Scene scene)
    {
        Huds.Clear();
        world.FindObjectsOfType(Huds);
        return Huds.FirstOrDefault(h => h.GameObject.Scene == scene && h.GameObject.ActiveInHierarchy);
    }

    /// <summary>From the frame after the level's first to the end of its results; false with a problem.</summary>
    private static bool PlayLevel(World world, FrameDriver driver, Hands hands, UIManager hud, Counts counts, bool fuelLasts, out string? problem)
    {
        problem = null;
        counts.Scene = hud.GameObject.Scene.Name;
        var pilot = new Autopilot();
        hands.Pilot = pilot;
        double start = world.Time.UnscaledTime;
        while (pilot.Phase != AutopilotPhase.Driving)
        {
            counts.Add(FramePhase.Countdown, Frame(driver));
            if (world.Time.UnscaledTime - start > 60f)
            {
                problem = $"{counts.Scene}: the car was not released within 60 s ({pilot.Phase})";
                return false;
            }
        }

        var checker = pilot.Checker;
        if (checker is null)
        {
            problem = $"{counts.Scene}: the player's car has no ProgressionChecker";
            return false;
        }

        if (fuelLasts)
        {
            checker.fuelDrainSpd = 0f;
        }

        int driven = 0;
        while (!checker.gameOver && driven < MaxGameSeconds * 60)
        {
            if (driven == PauseAtDriveFrame)
            {
                // The thumb comes off the screen, Escape opens the pause view, a second later Escape closes it (each
                // press held one frame), and the thumb goes back on the frame after. A thumb held on through the
                // pause would start on the view's buttons, and the steering takes no touch that began on a button.
                hands.Lifted = true;
                for (int i = 0; i <= PausedFrames + 1; i++)
                {
                    hands.Escape = i == 0 || i == PausedFrames;
                    counts.Add(FramePhase.Pause, Frame(driver));
                }

                hands.Escape = false;
                hands.Lifted = false;
                if (world.IsPaused)
                {
                    problem = $"{counts.Scene}: Escape did not close the pause view";
                    return false;
                }
            }

            int starsBefore = checker.stars;
            long allocated = Frame(driver);
            driven++;
            counts.Add(checker.gameOver ? FramePhase.LevelEnd : checker.stars != starsBefore ? FramePhase.Star : FramePhase.Drive, allocated);
        }

        if (!checker.gameOver)
        {
            problem = $"{counts.Scene}: the level did not end within {MaxGameSeconds} s";
            return false;
        }

        counts.Stars = checker.stars;
        hands.Pilot = null;
        for (int i = 0; i < ResultsSeconds * 60 || hud.gameOverFader is { Interactable: false }; i++)
        {
            if (i > 60 * 60)
            {
                problem = $"{counts.Scene}: the results took no input within 60 s";
                return false;
            }

            int built = world.Scenes.BuiltScenes;
            long allocated = Frame(driver);
            counts.Add(world.Scenes.BuiltScenes != built ? FramePhase.Preload : FramePhase.Results, allocated);
        }

        return true;
    }

    private static long Frame(FrameDriver driver)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        driver.RunFrame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
