using Desktop.Hosting;
using Engine.Core;
using Engine.Scenes;

namespace Game.Tests.Desktop;

/// <summary>
/// When the window gives back what loading left: in the frame after a new active scene (the frame that draws it
/// and uploads its pictures, not the one that made it active) and in a frame that merged the props anew; never in
/// a frame where neither happened.
/// </summary>
public sealed class MemoryAfterLoadTests
{
    // Each frame: which scene is active ('a', 'b' or '-' for none), how many merges so far, collections after it.
    [Theory]
    [InlineData("a0:0 a0:1 a0:1 a0:1", "the first scene: collected once, in the frame after it came")]
    [InlineData("a0:0 a0:1 b0:1 b0:2 b0:2", "a new level: once more, after its first drawn frame")]
    [InlineData("a0:0 a0:1 a0:1 a1:2 a1:2 a2:3 a2:3", "props merged: collected in that frame, each time")]
    [InlineData("a0:0 b1:0 b1:1 b1:1", "a scene and a merge in one frame: one collection, after the scene is drawn")]
    [InlineData("-0:0 -0:0 a0:0 a0:1", "no scene at first: nothing to give back until one comes")]
    public void CollectsAfterANewSceneIsDrawnAndAfterEachMerge(string frames, string because)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        var scenes = new Dictionary<char, Scene?>
        {
            ['-'] = null, ['a'] = new Scene(world, "a", 1, "a"), ['b'] = new Scene(world, "b", 2, "b"),
        };
        var memory = new MemoryAfterLoad();
        int frame = 0;
        foreach (var step in frames.Split(' '))
        {
            frame++;
            memory.AfterFrame(scenes[step[0]], step[1] - '0');
            int expected = int.Parse(step[(step.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(expected == memory.Collections, $"{because}: frame {frame} ({step}): {memory.Collections} collections");
        }
    }
}
