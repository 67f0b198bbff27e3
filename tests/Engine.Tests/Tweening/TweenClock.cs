using Engine.Core;

namespace Engine.Tests.Tweening;

/// <summary>A world stepped at a fixed 60 frames per second, with a float to tween and a frame recorder.</summary>
internal sealed class TweenClock
{
    public const float Dt = 1f / 60f;

    public TweenClock(int seed = 1)
    {
        World = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
    }

    public World World { get; }

    public float Value { get; set; }

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }

    /// <summary>A callback that notes the frame it ran in.</summary>
    public Action Mark(List<int> frames) => () => frames.Add(Frame);
}
