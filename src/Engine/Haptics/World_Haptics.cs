using Engine.Haptics;

namespace Engine.Core;

public sealed partial class World
{
    private HapticsSystem? _haptics;

    /// <summary>The haptics library: global switch, playing presets, the device output and the played record.</summary>
    public HapticsSystem Haptics => _haptics ??= new HapticsSystem(this);
}
