using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>A 60 fps world with an animated object and helpers to make clips.</summary>
internal sealed class AnimationFixture
{
    public const float Dt = 1f / 60f;

    public AnimationFixture()
    {
        World = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        World.Log.Capture = true;
        Object = World.CreateObject("animated");
    }

    public World World { get; }

    public GameObject Object { get; }

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }

    /// <summary>A clip moving local x from 0 to <paramref name="distance"/> over <paramref name="length"/> seconds.</summary>
    public AnimationClip Slide(string name, float length, float distance = 10f, bool loop = false)
    {
        var clip = World.CreateAsset<AnimationClip>(name);
        clip.Loop = loop;
        clip.AddCurve("", "Transform.LocalPosition.x", AnimationCurve.Linear(0f, 0f, length, distance));
        return clip;
    }

    public string[] Messages(LogLevel level) =>
        World.Log.Captured.Where(e => e.Level == level).Select(e => e.Message).ToArray();
}

/// <summary>Notes the animation events it receives, with the frame they arrived in.</summary>
internal sealed class EventRecorder : Component
{
    public List<(string Name, int Frame)> Received { get; } = new();

    public void Hit() => Received.Add(("Hit", Time.FrameCount));

    public void Say(string? text) => Received.Add(("Say:" + text, Time.FrameCount));

    public void Count(int n) => Received.Add(("Count:" + n, Time.FrameCount));
}
