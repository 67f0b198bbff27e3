namespace Engine.Hosting;

/// <summary>Every frame lasts the same time, whatever the machine does: headless runs are repeatable.</summary>
public sealed class FixedFrameClock : IFrameClock
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public FixedFrameClock(float frameSeconds = DefaultFrameSeconds)
    {
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame must last a positive, finite time.");
        }

        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; }

    public float NextFrameSeconds() => FrameSeconds;
}
