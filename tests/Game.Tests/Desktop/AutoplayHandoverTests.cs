using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Hosting;
using Game.Tests.Autoplay;

namespace Game.Tests.Desktop;

/// <summary>
/// The window lets the player's device have the pointer whenever the autopilot says it left it alone: with no car
/// to drive, and once the level is over (so the results' buttons can be pressed). Headless nobody takes it, so a
/// frame left alone must look exactly as if the autopilot had written its released pointer again.
/// </summary>
public sealed class AutoplayHandoverTests
{
    private readonly record struct Frame(AutopilotPhase Phase, bool Taken, bool Held, bool Down, bool Up, Vector2 Position);

    /// <summary>The window's input slot, with a player who presses wherever <see cref="PlayerPress"/> says.</summary>
    private sealed class Slot(Autopilot autopilot) : IFrameInput
    {
        public readonly List<Frame> Frames = new();

        /// <summary>Whether the player holds the pointer this frame, and where, when it is theirs.</summary>
        public Func<World, (bool Held, Vector2 At)?> PlayerPress { get; set; } = _ => null;

        public bool Apply(World world)
        {
            bool taken = autopilot.Apply(world);
            if (!taken && PlayerPress(world) is { } press)
            {
                world.Input.SetPointer(press.Held, press.At);
            }

            var input = world.Input;
            Frames.Add(new Frame(autopilot.Phase, taken, input.PointerHeld, input.PointerDown, input.PointerUp, input.PointerPosition));
            return true;
        }
    }

    private static (World World, Autopilot Autopilot, Slot Slot, HeadlessHost Host) NewRun(int level)
    {
        var world = AutopilotLevel.NewGame(new AutopilotLevelOptions());
        AutopilotLevel.Load(world, level);
        var autopilot = new Autopilot();
        var slot = new Slot(autopilot);
        return (world, autopilot, slot, new HeadlessHost(world, new HeadlessHostOptions { InputSource = slot }));
    }

    [Fact]
    public void With_no_car_to_drive_the_pointer_is_never_taken()
    {
        var (_, _, slot, host) = NewRun(0);
        host.Run(30);

        Assert.All(slot.Frames, f => Assert.Equal((AutopilotPhase.Searching, false), (f.Phase, f.Taken)));
        Assert.All(slot.Frames, f => Assert.False(f.Held || f.Down || f.Up));
    }

    [Fact]
    public void The_pointer_is_taken_for_the_whole_level_let_go_of_at_its_end_and_then_left_to_the_player()
    {
        var (world, autopilot, slot, host) = NewRun(2);
        while (autopilot.Phase != AutopilotPhase.Finished)
        {
            host.Driver.RunFrame();
            Assert.True(world.Time.UnscaledTime < 200f, "the level did not end");
        }

        host.Run(120);
        var frames = slot.Frames;
        int end = frames.FindIndex(f => f.Phase == AutopilotPhase.Finished);
        Assert.Contains(frames.Take(end), f => f.Held);
        Assert.All(frames.Skip(1).Take(end - 1), f => Assert.True(f.Taken, $"not taken while {f.Phase}"));

        // Letting go takes at most two writes; after them the autopilot writes nothing, and nothing needed writing:
        // the pointer rests released where it was let go, as a fresh write of it would leave it.
        var after = frames.Skip(end).ToList();
        int letGo = after.FindIndex(f => !f.Taken);
        Assert.InRange(letGo, 0, 2);
        Assert.All(after.Take(letGo), f => Assert.False(f.Held));
        Assert.All(after.Skip(letGo), f => Assert.False(f.Taken));
        var rest = after[letGo];
        Assert.False(rest.Held || rest.Down || rest.Up);
        Assert.All(after.Skip(letGo), f => Assert.Equal(rest, f with { Phase = AutopilotPhase.Finished }));
    }

    [Fact]
    public void On_the_results_screen_the_players_presses_stay_theirs()
    {
        var (world, autopilot, slot, host) = NewRun(2);
        while (autopilot.Phase != AutopilotPhase.Finished)
        {
            host.Driver.RunFrame();
            Assert.True(world.Time.UnscaledTime < 200f, "the level did not end");
        }

        // A tap on a button, three frames long, then the mouse moves away with no button held.
        int pressFrom = world.Time.FrameCount + 5;
        var button = new Vector2(270f, 180f);
        slot.PlayerPress = w =>
        {
            int frame = w.Time.FrameCount + 1;
            return frame < pressFrom ? null : frame < pressFrom + 3 ? (true, button) : (false, new Vector2(400f, 500f));
        };
        int first = slot.Frames.Count;
        host.Run(20);

        var seen = slot.Frames.Skip(first).Where(f => !f.Taken).Select(f => (f.Held, f.Down, f.Up)).Distinct().ToList();
        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true)], seen);
        Assert.All(slot.Frames.Skip(first), f => Assert.Equal(AutopilotPhase.Finished, f.Phase));
        Assert.Equal(new Vector2(400f, 500f), world.Input.PointerPosition);
    }
}
