/*
 * Tests how InputState works out held, down and up from the key sets passed to SetKeys, one call
 * per frame. Each row plays its frames on a new state and checks one key after the last of them.
 */
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>
/// Values outside the enum matter because C# masks shift counts: in a 64-bit mask, 64 would land on
/// bit 0 and 65 on bit 1, and so pass for other keys.
/// </summary>
public sealed class InputStateKeyTests
{
    // Frames of keys held, then what each key of the game reports in the last of them: held, went down, went up.
    public static TheoryData<string, Key[][], Key, bool, bool, bool> Frames => new()
    {
        { "pressed now", [[], [Key.Space]], Key.Space, true, true, false },
        { "held on", [[Key.Space], [Key.Space]], Key.Space, true, false, false },
        { "let go", [[Key.Space], []], Key.Space, false, false, true },
        { "the others stay while one is let go", [[Key.Left, Key.Up], [Key.Up]], Key.Up, true, false, false },
        { "one let go among others", [[Key.Left, Key.Up], [Key.Up]], Key.Left, false, false, true },
        { "the last key the game knows", [[], [Key.RightBracket]], Key.RightBracket, true, true, false },
        { "the first", [[Key.None], []], Key.None, false, false, true },
        { "a key held twice in a frame", [[Key.A, Key.A], [Key.A]], Key.A, true, false, false },
        { "never pressed", [[Key.A], [Key.D]], Key.Escape, false, false, false },
        { "a value outside the keys is never held", [[(Key)64], [(Key)64, (Key)(-1)]], (Key)64, false, false, false },
        { "nor does it stand for another key", [[], [(Key)64, (Key)65]], Key.None, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void KeysReportHeldDownAndUpFromTheFrameBefore(string name, Key[][] frames, Key key, bool held, bool down, bool up)
    {
        var input = new InputState();
        // An empty frame must be passed too, since it is what releases the keys of the frame
        // before.
        foreach (var frame in frames)
        {
            input.SetKeys(frame);
        }

        // The three answers are compared together, so that a failure shows the row's name and all
        // of them at once.
        Assert.True(
            (held, down, up) == (input.GetKey(key), input.GetKeyDown(key), input.GetKeyUp(key)),
            $"{name}: expected held {held}, down {down}, up {up}; found {input.GetKey(key)}, {input.GetKeyDown(key)}, {input.GetKeyUp(key)}");
    }
}
