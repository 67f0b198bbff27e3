using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Input;

namespace Bench;

/// <summary>
/// A frame of the shipped level select menu with every level passed: the world's step with focus navigation and
/// the scroll view, the host's question whether the arrow keys belong to the interface, and the draw list with the
/// focus ring, while the arrow keys walk the focus through the grid (and the list scrolls after it).
/// </summary>
public static class MenuBenchmarks
{
    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("menu-frame", "the menu of the real build, the focus walked by the arrow keys; step + draw list", Walking, MustNotAllocate: true);
    }

    private static Action Walking()
    {
        string content = AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
                         ?? AuthoringCommands.FindContentRoot(Environment.CurrentDirectory)
                         ?? throw new InvalidOperationException("no content/ folder above the benchmark or the working directory");

        // No data folder: the stores stay in memory.
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(content);
        world.Input.SetScreenSize(540, 960);
        world.RunStartupSteps();
        world.PlayerPrefs.SetInt("maxLevel", 20);
        var load = world.Scenes.LoadSceneAsync(0);
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            throw new InvalidOperationException($"cannot load the menu: {load.Error}");
        }

        // Up the column to the top and back down again, a key every 8 frames, held for 3.
        Key[] up = [Key.Up];
        Key[] down = [Key.Down];
        int frame = 0;
        return () =>
        {
            int step = frame / 8 % 12;
            bool held = frame % 8 < 3;
            world.Input.SetKeys(held ? (step < 6 ? up : down) : []);
            frame++;
            _ = world.Ui.TakesNavigationKeys;
            world.Step(1f / 60f);
            world.Ui.BuildDrawList();
        };
    }
}
