using Engine.Core;

namespace Engine.Audio;

/// <summary>The most recent one-shot sounds asked for in a world, oldest first (tests and the debug view read it).</summary>
public sealed class SoundRecorder(int capacity = RecentRecord<PlayedSound>.DefaultCapacity)
    : RecentRecord<PlayedSound>(capacity);
