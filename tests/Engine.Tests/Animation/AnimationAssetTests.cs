/*
 * Loads shipped clip and controller files through the asset loader and plays them on an object, so
 * the data files, the loader and the animator are checked together.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Tests.Data;

namespace Engine.Tests.Animation;

public sealed class AnimationAssetTests
{
    [Fact]
    public void AClipAndAStateMachineLoadFromContentAndPlay()
    {
        var w = TestContent.CreateWorld(TestContent.Shipped);
        var clip = w.Assets.Load<AnimationClip>("animations/Pop.asset.json");
        var controller = w.Assets.Load<AnimatorController>("animations/Door.asset.json");
        Assert.Empty(TestContent.Errors(w));
        Assert.NotNull(clip);
        Assert.NotNull(controller);
        Assert.Equal("Pop", clip.Name);
        Assert.Equal(0.5f, clip.Length);
        Assert.Same(clip, controller.States[1].Clip);

        var door = w.CreateObject("door");
        var recorder = door.AddComponent<EventRecorder>();
        var animator = door.AddComponent<Animator>();
        animator.Controller = controller;
        w.Step(AnimationFixture.Dt);
        Assert.Equal("Closed", animator.CurrentStateName);

        animator.SetBool("open", true);
        // The first of these steps is frame 2, which enters "Opening" at clip time zero. The other
        // 30, at 1/60 s each, play its 0.5 s, so the event arrives in frame 32.
        for (int i = 0; i < 31; i++)
        {
            w.Step(AnimationFixture.Dt);
        }

        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.Equal(2f, door.Transform.LocalScale.X, 4);
        Assert.Equal([("Say:popped", 32)], recorder.Received);
    }
}
