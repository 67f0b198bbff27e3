using _Project;
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Skins;

/// <summary>A skin changes how the car looks, never how it drives: the autopilot's result of every level is the same in each.</summary>
public sealed class SkinPhysicsTests
{
    private static readonly string BuildContent = Path.Combine(AppContext.BaseDirectory, "content");

    private static AutopilotRun Drive(int level, int skinIndex)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = AutopilotReport.DefaultSeed });
        world.Assets.Content = new ContentStore(BuildContent);
        world.RunStartupSteps();
        world.ObscuredPrefs.SetInt("PREFS_SKINSelectedSkin", skinIndex);
        var load = world.Scenes.LoadSceneAsync(level);
        world.Scenes.ProcessEndOfFrame();
        Assert.False(load.Failed, load.Error);
        var car = world.FindObjectOfType<CarSkin>()!;
        Assert.Equal(skinIndex, Array.IndexOf(car.selectedSkin!._skins, car.applied));
        return AutopilotReport.Drive(world, AutopilotReport.DefaultMaxSeconds);
    }

    [Fact]
    public void Every_level_drives_the_same_in_the_classic_car_and_in_the_buggy()
    {
        var build = GameWorld.Create(new WorldOptions { Seed = 1 });
        build.Assets.Content = new ContentStore(BuildContent);
        int levels = build.Scenes.SceneCountInBuildSettings - 1;
        var differences = new string?[levels + 1];

        // The buggy has the widest tyres and the most parts; if any look reached the physics, it would.
        Parallel.For(1, levels + 1, new ParallelOptions { MaxDegreeOfParallelism = 4 }, level =>
        {
            var classic = Drive(level, 0);
            var buggy = Drive(level, 5) with { Level = classic.Level };
            differences[level] = !classic.Ended ? $"level {level} did not end: {classic}"
                : classic == buggy ? null : $"level {level}: {classic} vs {buggy}";
        });

        Assert.All(differences, d => Assert.Null(d));
    }
}
