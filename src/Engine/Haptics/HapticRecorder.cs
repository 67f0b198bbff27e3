using Engine.Core;

namespace Engine.Haptics;

/// <summary>The most recent haptic patterns played in a world, oldest first (tests and the debug view read it).</summary>
public sealed class HapticRecorder(int capacity = RecentRecord<PlayedHaptic>.DefaultCapacity)
    : RecentRecord<PlayedHaptic>(capacity);
