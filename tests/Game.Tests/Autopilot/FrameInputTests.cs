using _Project;
using Engine.Core;
using Engine.Hosting;

namespace Game.Tests.Autoplay;

/// <summary>The host's input source: asked once per frame, after the script and before the world steps.</summary>
public sealed class FrameInputTests
{
    /// <summary>Writes down, for each frame it is asked about, what the script has just put into the input.</summary>
    private sealed class Recorder : IFrameInput
    {
        public readonly List<(int Frame, bool Held)> Asked = new();

        public bool Apply(World world)
        {
            Asked.Add((world.Time.FrameCount + 1, world.Input.PointerHeld));
            return false;
        }
    }

    [Fact]
    public void The_source_is_asked_before_each_frame_after_the_script_has_written_it()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var source = new Recorder();
        var script = new InputScript().HoldSide(ScreenSide.Left, ScriptTime.Frames(2), ScriptTime.Frames(4));
        new HeadlessHost(world, new HeadlessHostOptions { Script = script, InputSource = source }).Run(4);

        Assert.Equal([(1, false), (2, true), (3, true), (4, false)], source.Asked);
    }
}
