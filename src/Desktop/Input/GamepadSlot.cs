using Engine.Core;

namespace Desktop.Input;

/// <summary>
/// Which of the device's gamepad slots the game listens to, followed frame by frame so that pads can be plugged in
/// and pulled out mid-run: the pad in use stays in use while it is there; when it goes, the first other pad that is
/// there takes over, or none. Each change is one info line in the log.
/// </summary>
public sealed class GamepadSlot
{
    /// <summary>The slot in use, or -1 with no pad.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The name the device gives the pad in use (empty with none).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>
    /// Takes this frame's availability of each slot. <paramref name="nameOf"/> is asked only when a pad starts to
    /// be used. Returns whether the slot in use changed.
    /// </summary>
    public bool Follow(ReadOnlySpan<bool> available, Func<int, string> nameOf, Log log)
    {
        if (Index >= 0 && Index < available.Length && available[Index])
        {
            return false;
        }

        int next = available.IndexOf(true);
        if (next == Index)
        {
            return false;
        }

        if (Index >= 0)
        {
            log.Info($"Gamepad disconnected: {Name} (slot {Index})");
        }

        Index = next;
        Name = next >= 0 ? NameOrPlaceholder(nameOf(next)) : string.Empty;
        if (next >= 0)
        {
            log.Info($"Gamepad connected: {Name} (slot {next})");
        }

        return true;
    }

    private static string NameOrPlaceholder(string? name) => string.IsNullOrWhiteSpace(name) ? "unnamed pad" : name.Trim();
}
