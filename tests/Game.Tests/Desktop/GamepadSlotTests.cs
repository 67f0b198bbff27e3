/*
 * Plays a run of frames through one GamepadSlot and checks, after each, the slot in use and the
 * log lines which that frame added. The slot and the log live through the whole run, so each row's
 * expected values depend on the rows before it.
 */
using Desktop.Input;
using Engine.Core;

namespace Game.Tests.Desktop;

public sealed class GamepadSlotTests
{
    [Fact]
    public void Pads_plugged_in_and_pulled_out_mid_run_are_followed_with_one_log_line_each()
    {
        var slot = new GamepadSlot();
        var log = new Log { Capture = true };
        // The blank name at index 2 is what the last frame expects to see logged as "unnamed pad".
        string[] names = ["Pad A", "Pad B", "  ", "Pad D"];
        // Which of the four slots have a pad this frame; the slot then in use; the lines logged by that frame.
        var frames = new (bool[] Available, int Index, string[] Logged)[]
        {
            ([false, false, false, false], -1, []),
            ([false, true, false, false], 1, ["Gamepad connected: Pad B (slot 1)"]),
            ([true, true, false, false], 1, []),                       // a second pad: the first stays in use
            ([true, false, false, false], 0, ["Gamepad disconnected: Pad B (slot 1)", "Gamepad connected: Pad A (slot 0)"]),
            ([false, false, false, false], -1, ["Gamepad disconnected: Pad A (slot 0)"]),
            ([false, false, true, false], 2, ["Gamepad connected: unnamed pad (slot 2)"]),
        };

        int logged = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            slot.Follow(frames[i].Available, n => names[n], log);
            Assert.True(frames[i].Index == slot.Index, $"frame {i}: slot {slot.Index}");
            // The log keeps growing, so skip what earlier frames wrote: at frame 3 one line is
            // skipped and two remain.
            var lines = log.Captured.Skip(logged).Select(e => e.Message).ToArray();
            Assert.True(frames[i].Logged.SequenceEqual(lines), $"frame {i}: {string.Join(" / ", lines)}");
            Assert.All(log.Captured, e => Assert.Equal(LogLevel.Info, e.Level));
            logged = log.Captured.Count;
        }
    }
}
